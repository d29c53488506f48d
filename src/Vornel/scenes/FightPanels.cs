using System.Globalization;
using System.Numerics;
using Vornel.Platform;

namespace Vornel;

/// <summary>
/// The game screen's fight controls and recaps: the pace control (1×, 2×, 4×, pause), the recap panel that
/// opens a setup phase after a won fight, and the main menu's recap of the last run's last fight.
/// </summary>
public static class FightPanels
{
    public const string SpeedControlName = "SpeedControl";

    /// <summary>The game scene's pieces: the pace control (answered, for the Ready button's place), the recorder, the floating numbers and the reach preview.</summary>
    public static SceneObject AddToGameScene(SceneObject root, Place speedPlace)
    {
        var speed = new SceneObject("CombatSpeed").AddComponent<CombatSpeedController>();
        new SceneObject("FightRecorder").AddComponent<FightRecorder>();
        var control = SpeedControl(root, speedPlace, speed);
        new SceneObject("ReachPreview").AddComponent<ReachPreview>();
        // Last, so the numbers are drawn over the board and the bench.
        Ui.Node("FloatingNumbers", root, Place.Fill()).AddComponent<FloatingNumbers>();
        return control.SceneObject;
    }

    /// <summary>Four buttons in a row; the chosen one is filled and outlined, the others quiet.</summary>
    public static SpeedControl SpeedControl(SceneObject root, Place place, CombatSpeedController speed)
    {
        var bar = Ui.Node(SpeedControlName, root, place);
        var control = bar.AddComponent<SpeedControl>();
        control.speed = speed;
        var size = place.Size;
        float width = (size.X - 3 * 10) / 4;
        string[] names = ["SpeedButton1", "SpeedButton2", "SpeedButton4", "PauseButton"];
        string[] captions = ["1×", "2×", "4×", "II"];
        for (int i = 0; i < 4; i++)
        {
            var button = Ui.Button(names[i], bar, Place.TopLeft(i * (width + 10), 0, width, size.Y), captions[i], Theme.BodySize, secondary: true);
            control.buttons[i] = button;
        }
        return control;
    }

    public const int MaxCards = 6;

    /// <summary>One card per player's unit that fought (the six that did most): picture, the three figures, a crown on the best.</summary>
    public static void FillCards(SceneObject cards, FightRecap fight) => CardsOf(cards).Fill(fight);

    /// <summary>Makes a recap's cards now (hidden), so the first recap only fills them.</summary>
    public static void PrepareCards(SceneObject cards) => CardsOf(cards).Prepare();

    static RecapCards CardsOf(SceneObject cards) => cards.GetComponent<RecapCards>() ?? cards.AddComponent<RecapCards>();
}

/// <summary>The pace control's buttons: each sets its pace (the last one pauses and resumes); the chosen one stands out.</summary>
public class SpeedControl : Component
{
    public CombatSpeedController? speed;
    public Button?[] buttons = new Button?[4];

    protected override void OnStart()
    {
        if (speed == null)
            return;
        buttons[0]?.OnClick.AddListener(() => speed.SetSpeed(1));
        buttons[1]?.OnClick.AddListener(() => speed.SetSpeed(2));
        buttons[2]?.OnClick.AddListener(() => speed.SetSpeed(4));
        buttons[3]?.OnClick.AddListener(speed.TogglePause);
        speed.OnChanged += Refresh;
        Refresh();
    }

    protected override void OnDestroyed()
    {
        if (speed != null)
            speed.OnChanged -= Refresh;
    }

    void Refresh()
    {
        if (speed == null)
            return;
        for (int i = 0; i < buttons.Length; i++)
        {
            var button = buttons[i];
            var image = button != null ? button.GetComponent<Image>() : null;
            if (image == null)
                continue;
            ShowChosen(image, i == 3 ? speed.IsPaused : !speed.IsPaused && CombatSpeedController.Speeds[i] == CombatSpeedController.ChosenSpeed);
        }
    }

    /// <summary>A chosen pace button is filled and outlined in white: told apart by more than the colour.</summary>
    public static void ShowChosen(Image image, bool chosen)
    {
        image.Color = chosen ? Theme.PrimaryButton : Theme.SecondaryButton;
        image.OutlineWidth = chosen ? 6 : Theme.OutlineWidth;
        image.OutlineColor = chosen ? Theme.TextColor : new Color(1, 1, 1, 0.18f);
    }
}
