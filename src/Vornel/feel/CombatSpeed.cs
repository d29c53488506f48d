using Vornel.Combat;
using Vornel.Platform;

namespace Vornel;

/// <summary>
/// The combat's pace: 1×, 2×, 4× or paused. A faster fight runs more of its fixed ticks per frame, because
/// the game's time scale is raised while (and only while) a combat runs: the ticks keep their length, so a
/// fight's result, its tick count and its log lines are the same at every pace. Pausing sets the time scale
/// to 0, which stops the ticks and every timed animation (slides, hit effects, numbers) but not the pointer
/// or the keys. Outside a combat the time scale is 1, so the setup countdown always runs at real time.
/// The chosen pace is kept for the next fights of the playthrough; a pause holds the current fight only.
/// </summary>
public class CombatSpeedController : Component, IUpdatable
{
    public static readonly int[] Speeds = [1, 2, 4];

    /// <summary>The running pace chosen last (1, 2 or 4), kept from fight to fight while the game runs.</summary>
    public static int ChosenSpeed { get; private set; } = 1;

    /// <summary>Raised when the pace or the pause changes, for the buttons' look.</summary>
    public event Action? OnChanged;

    public CombatController? combatController;

    bool paused;
    bool fighting;

    public bool IsPaused => paused;

    /// <summary>Whether a combat is running now, so the time scale carries the pace.</summary>
    public bool IsFighting => fighting;

    public static CombatSpeedController? Instance;

    /// <summary>Sets the pace kept for the next fights (a stored setting at start-up); anything but 1, 2 or 4 is refused.</summary>
    public static void UseSpeed(int speed)
    {
        if (Array.IndexOf(Speeds, speed) >= 0)
            ChosenSpeed = speed;
    }

    protected override void OnCreate()
    {
        if (Instance == null)
            Instance = this;
    }

    protected override void OnStart()
    {
        // The pace the player chose in an earlier launch; a saved pause (0) is no pace and leaves it as it is.
        if (PlayerRecords.Current is { } records)
            UseSpeed((int)records.Settings.CombatSpeed);
        combatController ??= CombatController.Instance;
        if (combatController == null)
        {
            Log.Error("[CombatSpeedController:OnStart] -> No combat controller; the pace control does nothing", this);
            return;
        }
        combatController.OnCombatStarted += CombatStarted;
        // Subscribed before the core loop's own handler, so the next stage's countdown starts at real time.
        combatController.OnCombatFinished += CombatFinished;
    }

    protected override void OnDestroyed()
    {
        if (combatController != null)
        {
            combatController.OnCombatStarted -= CombatStarted;
            combatController.OnCombatFinished -= CombatFinished;
        }
        // A scene left in the middle of a fast or paused fight leaves real time behind.
        GameTime.TimeScale = 1f;
    }

    public void OnUpdate()
    {
        // The window names the number keys by their word ("one"); a test may press the digit itself.
        if (Keyboard.WentDown("one") || Keyboard.WentDown("1"))
            SetSpeed(1);
        else if (Keyboard.WentDown("two") || Keyboard.WentDown("2"))
            SetSpeed(2);
        else if (Keyboard.WentDown("four") || Keyboard.WentDown("4"))
            SetSpeed(4);
        else if (Keyboard.WentDown("p"))
            TogglePause();
    }

    /// <summary>Chooses a running pace (and ends a pause).</summary>
    public void SetSpeed(int speed)
    {
        if (Array.IndexOf(Speeds, speed) < 0)
            return;
        ChosenSpeed = speed;
        // Remembered in memory; the records are written at the run's end and when the game closes.
        PlayerRecords.Current?.SetCombatSpeed(speed);
        paused = false;
        Apply();
    }

    public void TogglePause() => SetPaused(!paused);

    /// <summary>Pauses or resumes the running fight; between fights there is nothing to pause.</summary>
    public void SetPaused(bool value)
    {
        paused = value && fighting;
        Apply();
    }

    void CombatStarted()
    {
        fighting = true;
        paused = false;
        Apply();
    }

    void CombatFinished(CombatResultInfo result)
    {
        fighting = false;
        paused = false;
        Apply();
    }

    void Apply()
    {
        GameTime.TimeScale = !fighting ? 1f : paused ? 0f : ChosenSpeed;
        OnChanged?.Invoke();
    }
}
