using Vornel;
using Vornel.Board;
using Vornel.Platform;

/// <summary>
/// The draft offer of a setup phase: three unit templates shown by their class icons. A pick is reported
/// through <see cref="OnDraftOptionSelected"/>; the offer neither creates units nor checks the bench.
/// </summary>
public class MobDraftPopup : Component
{
    public Button? closeButton;
    public Button? mobOption1Button;
    public Button? mobOption2Button;
    public Button? mobOption3Button;
    public Image? mobOption1Image;
    public Image? mobOption2Image;
    public Image? mobOption3Image;

    /// <summary>Optional captions under the icons that name each option's class, for players who do not know the icons yet.</summary>
    public Text? mobOption1Text;
    public Text? mobOption2Text;
    public Text? mobOption3Text;

    public Mob? option1;
    public Mob? option2;
    public Mob? option3;

    public event Action<Mob>? OnDraftOptionSelected;

    public void AddMobOptions(Mob mob1, Mob mob2, Mob mob3)
    {
        option1 = mob1;
        ShowOption(mob1, mobOption1Image, mobOption1Text, mobOption1Button);
        option2 = mob2;
        ShowOption(mob2, mobOption2Image, mobOption2Text, mobOption2Button);
        option3 = mob3;
        ShowOption(mob3, mobOption3Image, mobOption3Text, mobOption3Button);
        foreach (var mob in (ReadOnlySpan<Mob>)[mob1, mob2, mob3])
            if (mob != null)
                mob.Team = (int)Teams.Player;
    }

    void ShowOption(Mob mob, Image? image, Text? caption, Button? button)
    {
        if (mob == null)
            return;
        var entry = FindClassEntry(mob.MobClass);
        if (image != null)
        {
            image.Sprite = entry?.classSprite;
            // Without an icon the option still shows the unit itself rather than an empty square.
            if (image.Sprite == null)
                image.Sprite = mob.GetComponent<MobView>()?.MobUp;
        }
        if (caption != null)
            caption.Value = ClassCaption(mob.MobClass);
        if (button != null)
            OfferOptionLook.Show(button.SceneObject, mob);

        // Copies of the template start undraggable, until the bench turns their input group on.
        var group = mob.SceneObject.GetComponent<InputGroup>() ?? mob.SceneObject.AddComponent<InputGroup>();
        group.Interactable = false;
        group.BlocksRaycasts = false;
    }

    static ClassEntry? FindClassEntry(MobClass mobClass)
    {
        var classes = BoardController.Instance?.mobConfig?.mobClasses;
        if (classes != null)
            foreach (var entry in classes)
                if (entry != null && entry.mobClass == mobClass)
                    return entry;
        Log.Error("[MobDraftPopup:AddMobOptions] -> No class icon for " + mobClass + " in the unit list");
        return null;
    }

    /// <summary>A short, friendly name of a unit class.</summary>
    public static string ClassCaption(MobClass mobClass) => mobClass switch
    {
        MobClass.MeleeTank => "Tank",
        MobClass.MeleeOffensive => "Brawler",
        MobClass.RangedSingle => "Archer",
        MobClass.RangedMulti => "Blaster",
        MobClass.Support => "Healer",
        _ => "Cat",
    };

    // The buttons' listeners are made with the offer's copy (at the stage's start), not in the frame after it.
    protected override void OnCreate() => AddButtonsListeners();

    protected override void OnStart() => SoundBoard.PlayNow(GameSound.OfferOpen);

    protected override void OnDestroyed() => RemoveButtonsListeners();

    public void AddButtonsListeners()
    {
        closeButton?.OnClick.AddListener(OnCloseButtonClicked);
        mobOption1Button?.OnClick.AddListener(OnMobOption1ButtonClicked);
        mobOption2Button?.OnClick.AddListener(OnMobOption2ButtonClicked);
        mobOption3Button?.OnClick.AddListener(OnMobOption3ButtonClicked);
    }

    public void RemoveButtonsListeners()
    {
        closeButton?.OnClick.RemoveAllListeners();
        mobOption1Button?.OnClick.RemoveAllListeners();
        mobOption2Button?.OnClick.RemoveAllListeners();
        mobOption3Button?.OnClick.RemoveAllListeners();
    }

    public void OnCloseButtonClicked() => SceneObject.SetActive(false);

    public void OnMobOption1ButtonClicked() => Select(option1);

    public void OnMobOption2ButtonClicked() => Select(option2);

    public void OnMobOption3ButtonClicked() => Select(option3);

    void Select(Mob? option)
    {
        if (option != null)
            OnDraftOptionSelected?.Invoke(option);
    }
}
