using Vornel.Platform;

namespace Vornel;

/// <summary>While the fight is paused (the pace control's II, the "p" key or the menu), the board is dimmed and says "Paused".</summary>
public class PauseDim : Component, IUpdatable
{
    public SceneObject? Dim;

    public void OnUpdate()
    {
        var speed = CombatSpeedController.Instance;
        bool paused = speed != null && speed.IsPaused;
        if (Dim != null && Dim.ActiveSelf != paused)
            Dim.SetActive(paused);
    }
}

/// <summary>
/// The run's small menu, opened by Escape or the top bar's button: Resume, the pace, the sound's volumes, and
/// "Leave run". During a fight it holds the fight (the pause of the pace control) until Resume; during the
/// setup phase the countdown keeps running, as the menu says, since the countdown is the stage's rule.
/// </summary>
public class RunMenu : Component, IUpdatable
{
    public const string FightTitle = "Paused";
    public const string SetupTitle = "Menu";
    public const string SetupNote = "The countdown keeps running";
    public const string EscapeKey = "escape";

    public SceneObject? Panel;
    public Text? Title;
    public SceneObject? SetupNoteLabel;
    public Button? OpenButton;
    public Button? ResumeButton;
    public Button? LeaveButton;
    public Button?[] PaceButtons = new Button?[3];

    /// <summary>The sound's volumes and mute, as the main menu's sound panel has them.</summary>
    public SoundSettingsPanel? Sound;

    public bool IsOpen => Panel != null && Panel.ActiveSelf;

    protected override void OnStart()
    {
        OpenButton?.OnClick.AddListener(Open);
        ResumeButton?.OnClick.AddListener(Resume);
        LeaveButton?.OnClick.AddListener(LeaveRun);
        for (int i = 0; i < PaceButtons.Length; i++)
        {
            int speed = CombatSpeedController.Speeds[i];
            PaceButtons[i]?.OnClick.AddListener(() => ChoosePace(speed));
        }
        Panel?.SetActive(false);
    }

    public void OnUpdate()
    {
        if (Keyboard.WentDown(EscapeKey))
        {
            if (IsOpen)
                Resume();
            else
                Open();
        }
        // The fight may end under the open menu; the title follows the phase.
        if (IsOpen)
            ShowPhase();
    }

    /// <summary>Opens the menu; not once the run is decided (the world-cleared panel leads on from there).</summary>
    public void Open()
    {
        if (Panel == null || IsOpen || CoreLoopController.Instance is { CurrentPhase: CoreLoopPhases.ResolutionPhase })
            return;
        CombatSpeedController.Instance?.SetPaused(true);
        // A unit's card open under the pointer would stand over the menu.
        if (UnitCard.Instance != null)
            UnitCard.Instance.Close();
        Panel.SetActive(true);
        ShowPhase();
        RefreshPace();
    }

    /// <summary>Closes the menu and lets the fight run again.</summary>
    public void Resume()
    {
        if (!IsOpen)
            return;
        Panel!.SetActive(false);
        CombatSpeedController.Instance?.SetPaused(false);
    }

    void ChoosePace(int speed)
    {
        var control = CombatSpeedController.Instance;
        if (control == null)
            return;
        bool fighting = control.IsFighting;
        control.SetSpeed(speed);
        // The menu stays open and the fight stays held; the pace is for when it resumes.
        if (fighting)
            control.SetPaused(true);
        RefreshPace();
    }

    void RefreshPace()
    {
        for (int i = 0; i < PaceButtons.Length; i++)
        {
            var image = PaceButtons[i] != null ? PaceButtons[i]!.GetComponent<Image>() : null;
            if (image == null)
                continue;
            SpeedControl.ShowChosen(image, CombatSpeedController.Speeds[i] == CombatSpeedController.ChosenSpeed);
        }
    }

    void ShowPhase()
    {
        var loop = CoreLoopController.Instance;
        bool setup = loop == null || loop.CurrentPhase != CoreLoopPhases.CombatPhase;
        if (Title != null)
            Title.Value = setup ? SetupTitle : FightTitle;
        if (SetupNoteLabel != null && SetupNoteLabel.ActiveSelf != setup)
            SetupNoteLabel.SetActive(setup);
    }

    public void LeaveRun()
    {
        Panel?.SetActive(false);
        CoreLoopController.Instance?.LeaveRun();
    }
}
