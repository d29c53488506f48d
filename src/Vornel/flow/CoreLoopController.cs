using Vornel.Board;
using Vornel.Combat;
using Vornel.Platform;
using Vornel.Tutorial;

namespace Vornel;

public enum CoreLoopPhases
{
    SetupPhase = 0,
    CombatPhase = 1,
    ResolutionPhase = 2,
}

/// <summary>
/// The spine of a playthrough: each stage runs a setup phase under a countdown (draft one cat, arrange the
/// board), then the combat, then either the next stage or the way back to the main menu.
/// </summary>
public class CoreLoopController : Component, IUpdatable
{
    public const string FirstTutorialText = "Every round, choose a cat to join your forces!";
    public const string DragTutorialText = "Drag your chosen cat over to the battlefield!";
    public const string TimeTutorialText = "Beware of the time you have to setup your units!";
    public const string WorldClearedText = "You cleared the world! Your cats are the champions!";
    public const string SpaceLogLine = "space key was pressed";
    public const string LeaveRunLogLine = "the player left the run";

    public SceneObject? mainCanvas;
    public SceneObject? draftPopupPrefab;
    public SceneObject? draftPopup;
    public SceneObject? SetupPhaseTimerObject;
    public Button? mobShopButton;
    public Text? SetupPhaseTimerText;
    public int SetupPhaseTimeInSeconds = 30;
    public MobInventoryController? mobInventoryController;
    public PlayerOwnedMobsController? playerOwnedMobsController;
    public CombatController? combatController;

    public static readonly string SetupPhaseTimerId = "StartSetupPhaseTimer";

    IBoardController boardController = null!;
    int currentWorldIndex = 1;
    int currentStageIndex = 1;
    CoreLoopPhases currentPhase = CoreLoopPhases.SetupPhase;
    MobDraftPopup? mobDraftPopup;
    int shownSeconds = int.MinValue;
    // Made once: each fight listens for its end and lets go of it.
    Action<CombatResultInfo>? resolveCombat;
    Action? setupPhaseEnded, resetSetupPhase, openTimeTutorial;

    public static CoreLoopController? Instance;

    /// <summary>How the last playthrough ended, for the main menu to tell the player; none after the "space" key.</summary>
    public static string? LastPlaythroughSummary { get; private set; }

    public CoreLoopPhases CurrentPhase => currentPhase;

    public int CurrentStageIndex => currentStageIndex;

    public MobDraftPopup? MobDraftPopup => mobDraftPopup;

    /// <summary>The running playthrough's figures: stages won, cats drafted, merges, each cat's share.</summary>
    public RunFigures Figures { get; } = new();

    /// <summary>Whether this stage's offer is still there to take (shown or hidden): Ready would let it go.</summary>
    public bool HasUntakenOffer => draftPopup != null;

    /// <summary>Whether the setup countdown is running now (not while a stage-1 message holds it).</summary>
    public bool IsCountdownRunning =>
        currentPhase == CoreLoopPhases.SetupPhase && CountDownTimer.GetRemainingTimeForCountDownTimer(SetupPhaseTimerId) > 0;

    /// <summary>Raised after a setup phase has begun (the offer and the countdown are up), for the panels that follow the stage.</summary>
    public event Action? OnSetupStarted;

    /// <summary>Raised when a pick from the offer has been taken onto the bench.</summary>
    public event Action? OnPicked;

    protected override void OnCreate()
    {
        if (Instance == null)
            Instance = this;
        boardController = new BoardController();
        // Made with the scene, not at its first fight's start, its first pick or each stage's countdown.
        resolveCombat = ResolveCombat;
        setupPhaseEnded = OnSetupPhaseEnded;
        resetSetupPhase = ResetSetupPhase;
        openTimeTutorial = () => OpenTutorial(TimeTutorialText, resetSetupPhase);
    }

    protected override void OnStart()
    {
        // The menu's Continue: the run written at its last setup start goes on from there.
        var resumed = SavedRun.Pending;
        SavedRun.Pending = null;
        if (resumed != null && boardController is BoardController board
            && RunProgress.Resume(resumed, board, PutOnBench, mobInventoryController))
        {
            currentWorldIndex = resumed.World;
            currentStageIndex = resumed.Stage;
            Log.Info("[CoreLoopController] -> Continuing the run at world " + resumed.World + ", stage " + resumed.Stage, this);
            StartSetupPhase();
            return;
        }
        // A new run: the one left before is over.
        SavedRun.Discard();
        PlayerRecords.Current?.RecordRunStarted();
        StartSetupPhase();
    }

    public void OnUpdate()
    {
        if (currentPhase == CoreLoopPhases.SetupPhase && SetupPhaseTimerText != null)
        {
            int left = (int)CountDownTimer.GetRemainingTimeForCountDownTimer(SetupPhaseTimerId);
            // The text is made only when the number changes, not every frame.
            if (left != shownSeconds || SetupPhaseTimerText.Value.Length == 0)
            {
                shownSeconds = left;
                SetupPhaseTimerText.Value = left.ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
        }
        if (Keyboard.WentDown("space"))
        {
            Log.Info(SpaceLogLine);
            LastPlaythroughSummary = null;
            PlayerRecords.Current?.Save();
            SceneLoader.Load(GameScenes.MainMenu);
        }
    }

    protected override void OnDestroyed()
    {
        if (mobShopButton != null)
            mobShopButton.OnClick.RemoveAllListeners();
    }

    // The stage start's parts after the board's build, made once: while the scene loads over frames, each goes in a frame
    // of its own (in a running scene they follow at once).
    Action? saveStageStart, saveRun, openStage;
    SavedRunFile? stageSnapshot;

    public void StartSetupPhase()
    {
        currentPhase = CoreLoopPhases.SetupPhase;
        stageSnapshot = SavedRun.Current is null ? null
            : RunProgress.BeforeStage(boardController as BoardController, mobInventoryController, playerOwnedMobsController, currentWorldIndex, currentStageIndex);
        boardController.InitializeNextRoom(currentWorldIndex, currentStageIndex);
        SceneLoader.RunInLoad(saveStageStart ??= SaveStageStart);
        SceneLoader.RunInLoad(saveRun ??= SaveRun);
        SceneLoader.RunInLoad(openStage ??= OpenStage);
        // The unit list is read and the cells' views are made by the first stage's start: the cards' texts of its
        // kinds and the reach preview's overlays of its cells are made after it, once.
        if (UnitCard.Instance is { TextsPrepared: false } card)
        {
            SceneLoader.RunInLoad(card.PrepareTexts);
            if (SceneFinder.FindObjectOfType<ReachPreview>() is { } preview)
                SceneLoader.RunInLoad(preview.PrepareOverlays);
        }
    }

    void SaveStageStart()
    {
        PlayerRecords.Current?.RecordStageReached(currentStageIndex);
        // The stage reached (and, at stage 1, the run started) reach the disk now: a game killed later keeps them.
        PlayerRecords.Current?.Save();
        Log.FlushBuffers();
    }

    void SaveRun()
    {
        var saved = stageSnapshot;
        stageSnapshot = null;
        // Units the snapshot brought back can make three of a kind with units on the bench.
        Figures.Merges += MobMerger.MergeAll().Count;
        // The run so far, so that closing the window (or the system ending the game) loses no more than this stage.
        if (saved != null)
        {
            RunProgress.AfterStage(saved, playerOwnedMobsController);
            // The snapshot is this save's alone (let go above), so it is serialised off the frame too.
            SavedRun.Current?.WriteHandedOver(saved);
        }
    }

    void OpenStage()
    {
        if (currentStageIndex != 1)
        {
            EndStartSetupPhase();
            return;
        }
        OpenTutorial(FirstTutorialText, EndStartSetupPhase);
    }

    public void EndStartSetupPhase()
    {
        SetupDraftFeatures();
        if (playerOwnedMobsController != null)
            playerOwnedMobsController.AllowDragOnAllOwnedMobs();
        CountDownTimer.RegisterCountDownTimer(SetupPhaseTimerId, SetupPhaseTimeInSeconds, setupPhaseEnded ??= OnSetupPhaseEnded);
        SetTimerShown(true);
        OnSetupStarted?.Invoke();
    }

    /// <summary>
    /// The player is ready before the countdown is out: the setup phase ends now through the countdown's own
    /// end, so the snapshot, the loss of an offer not taken and the fight are exactly those of time running out.
    /// Nothing happens while no countdown runs (a stage-1 message holds it, or the fight is on).
    /// </summary>
    public void Ready()
    {
        if (!IsCountdownRunning)
            return;
        CountDownTimer.CancelCountDownTimer(SetupPhaseTimerId);
        OnSetupPhaseEnded();
    }

    /// <summary>Leaves the playthrough for the main menu; the run is recorded as abandoned. Everything a left run drops is dropped here.</summary>
    public void LeaveRun()
    {
        Log.Info(LeaveRunLogLine);
        CountDownTimer.CancelCountDownTimer(SetupPhaseTimerId);
        PlayerRecords.Current?.RecordRunAbandoned();
        // A left run is not continued from the menu.
        SavedRun.Discard();
        Analytics.LogEvent(RunAbandonedEvent, new AnalyticsParameter(Analytics.ParameterLevel, (long)currentStageIndex));
        LastPlaythroughSummary = "You left the run in stage " + currentStageIndex + ".";
        LastRun.Record(RunEnding.Left, currentStageIndex, FightRecorder.LastFight, Figures);
        EndPlaythrough();
    }

    public const string RunAbandonedEvent = "run_abandoned";

    public void CancelSetupPhase()
    {
        CountDownTimer.CancelCountDownTimer(SetupPhaseTimerId);
        SetTimerShown(false);
    }

    public void ResetSetupPhase()
    {
        CountDownTimer.RegisterCountDownTimer(SetupPhaseTimerId, SetupPhaseTimeInSeconds, setupPhaseEnded ??= OnSetupPhaseEnded);
        SetTimerShown(true);
    }

    // The offers of the stages before, destroyed when a cat was picked or the fight began: the next stage's offer takes one up.
    readonly CopyPool offers = new();

    public void SetupDraftFeatures()
    {
        if (draftPopupPrefab == null)
        {
            Log.Error("[CoreLoopController:SetupDraftFeatures] -> No draft offer template; this stage offers no cat", this);
            return;
        }
        draftPopup = offers.Instantiate(draftPopupPrefab, mainCanvas);
        mobDraftPopup = draftPopup.GetComponent<MobDraftPopup>();
        if (mobShopButton != null)
            mobShopButton.OnClick.AddListener(OnMobShopButtonClicked);

        var list = BoardController.Instance?.mobConfig?.mobList ?? [];
        if (mobDraftPopup == null || list.Count < 3)
        {
            Log.Error("[CoreLoopController:SetupDraftFeatures] -> The offer needs a MobDraftPopup and at least three units in the unit list", this);
            return;
        }
        // Three independent draws among the first three units: an entry may fill more than one option.
        var mob1 = list[GameRandom.Range(0, 3)];
        var mob2 = list[GameRandom.Range(0, 3)];
        var mob3 = list[GameRandom.Range(0, 3)];
        mobDraftPopup.AddMobOptions(mob1, mob2, mob3);
        mobDraftPopup.OnDraftOptionSelected += OnDraftOptionSelected;
    }

    // A new cat of the player's from a template, on the bench (on the given slot when it is free), draggable and owned.
    Mob? PutOnBench(Mob template, SceneObject? slot)
    {
        if (mobInventoryController == null)
            return null;
        // The player's side, as the offer marks its options, before the copy takes the template's values.
        template.Team = (int)Teams.Player;
        var unit = SceneObject.Instantiate(template);
        mobInventoryController.AddMob(unit, slot);
        var view = unit.GetComponent<MobView>();
        if (view != null)
            view.SetMobToPlayer();
        unit.AllowMobDrag();
        if (playerOwnedMobsController != null)
            playerOwnedMobsController.RegisterOwnedMob(unit);
        return unit;
    }

    public void OnMobShopButtonClicked()
    {
        if (draftPopup != null && !draftPopup.ActiveSelf)
        {
            draftPopup.SetActive(true);
            SoundBoard.PlayNow(GameSound.OfferOpen);
        }
    }

    public void OnDraftOptionSelected(Mob selectedMob)
    {
        if (mobInventoryController == null || !mobInventoryController.CanAddNewMob())
        {
            // The bench is full: the pick is refused as a drop would be.
            SoundBoard.PlayNow(GameSound.DropRefused);
            return;
        }
        SoundBoard.PlayNow(GameSound.Pick);
        PutOnBench(selectedMob, null);
        Figures.CatsDrafted++;
        // The pick may be the third of a kind.
        Figures.Merges += MobMerger.MergeAll().Count;

        if (mobDraftPopup != null)
            mobDraftPopup.OnDraftOptionSelected -= OnDraftOptionSelected;
        offers.ReleaseLater(draftPopup);
        if (mobShopButton != null)
            mobShopButton.OnClick.RemoveAllListeners();
        OnPicked?.Invoke();

        if (currentStageIndex != 1)
            return;
        CancelSetupPhase();
        OpenTutorial(DragTutorialText, openTimeTutorial ??= () => OpenTutorial(TimeTutorialText, resetSetupPhase ??= ResetSetupPhase));
    }

    public void OnSetupPhaseEnded()
    {
        currentPhase = CoreLoopPhases.CombatPhase;
        if (draftPopup != null)
            offers.ReleaseLater(draftPopup);
        if (mobShopButton != null)
            mobShopButton.OnClick.RemoveAllListeners();
        SetTimerShown(false);
        boardController.CreateBoardSnapshot();
        if (playerOwnedMobsController != null)
            playerOwnedMobsController.BlockDragOnAllOwnedMobs();
        if (combatController == null)
        {
            Log.Error("[CoreLoopController:OnSetupPhaseEnded] -> No combat controller; the stage cannot be fought", this);
            return;
        }
        combatController.StartCombatOnCurrentRoom();
        combatController.OnCombatFinished += resolveCombat ??= ResolveCombat;
    }

    public void ResolveCombat(CombatResultInfo result)
    {
        currentPhase = CoreLoopPhases.ResolutionPhase;
        if (combatController != null)
            combatController.OnCombatFinished -= resolveCombat;
        // The recorder heard the end first (it listens from the scene's start): its figures are complete.
        var fight = FightRecorder.Instance != null ? FightRecorder.Instance.Current : null;
        Figures.AddFight(fight);
        if (result.WinnerTeam == Teams.Player)
        {
            Figures.StagesCleared++;
            // The last stage won: there is no next one to build; the player is told and goes back to the menu.
            var world = BoardController.Instance?.worldConfig;
            if (world != null && currentStageIndex >= world.stageConfigs.Count)
            {
                // The run is won and over: nothing is left to continue, even if the game ends on the message.
                SavedRun.Discard();
                LastPlaythroughSummary = "Champions! You cleared all " + currentStageIndex + " stages.";
                LastRun.Record(RunEnding.Cleared, currentStageIndex, fight, Figures);
                OpenWorldCleared();
                return;
            }
            currentStageIndex++;
            StartSetupPhase();
            return;
        }
        LastPlaythroughSummary = "Your cats fell in stage " + currentStageIndex + ". Try again!";
        LastRun.Record(RunEnding.Lost, currentStageIndex, fight, Figures);
        SavedRun.Discard();
        EndPlaythrough();
    }

    void EndPlaythrough()
    {
        // The run is over: its records go to the disk now, not only when the window closes.
        PlayerRecords.Current?.Save();
        BoardController.Instance?.ResetPlaythrough();
        SceneLoader.Load(GameScenes.MainMenu);
    }

    /// <summary>Declared for rewards; there is no coin economy yet.</summary>
    public void AwardPlayerWithCoins(float flawlessIndex) { }

    void SetTimerShown(bool shown)
    {
        if (SetupPhaseTimerObject != null)
            SetupPhaseTimerObject.SetActive(shown);
    }

    // The world's end has a panel of its own; without one the message panel tells it, as before.
    void OpenWorldCleared()
    {
        var panel = SceneFinder.FindObjectOfType<WorldClearedPanel>(includeInactive: true);
        if (panel != null)
        {
            panel.Show(Figures, EndPlaythrough);
            return;
        }
        OpenTutorial(WorldClearedText, EndPlaythrough);
    }

    void OpenTutorial(string text, Action callback)
    {
        var tutorial = TutorialController.Instance;
        if (tutorial == null)
        {
            // Without a panel the stage still goes on, as if the player had read and closed it.
            Log.Error("[CoreLoopController] -> No tutorial panel for \"" + text + "\"", this);
            callback();
            return;
        }
        tutorial.OpenTutorial(text, callback);
    }
}
