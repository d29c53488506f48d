using Vornel.Board;
using Vornel.Combat;
using Vornel.Platform;

namespace Vornel;

/// <summary>
/// A scene's sound: its music loop, quieter under a fight and quieter still in a pause (which also stops the
/// fight's sounds); the fight's events and the setup countdown's last seconds as sounds; a button press for
/// a click no other sound speaks for; and the "m" key, which mutes and unmutes (kept in the saved settings).
/// </summary>
public class SoundDirector : Component, IUpdatable
{
    /// <summary>The music's share of its volume while a fight runs, and while the game is paused.</summary>
    public const float FightMusicLevel = 0.55f;
    public const float PausedMusicLevel = 0.25f;

    /// <summary>The countdown ticks once a second over its last this many seconds.</summary>
    public const int TickingSeconds = 5;

    public const string MuteKey = "m";

    /// <summary>The game's loop when set, else the menu's.</summary>
    public bool GameMusic;

    CombatController? combat;
    FightRecorder? recorder;
    bool buttonClicked;
    bool paused;
    int countdownShown = -1;
    int fightStage;

    protected override void OnStart()
    {
        Button.Clicked += ButtonClicked;
        if (SoundBoard.Current is { } board)
            board.Audio.PlayMusic(GameMusic ? board.GameMusic : board.MenuMusic);
        combat = CombatController.Instance;
        if (combat != null)
        {
            combat.OnCombatStarted += CombatStarted;
            combat.OnCombatFinished += CombatFinished;
        }
        recorder = FightRecorder.Instance;
        if (recorder != null)
        {
            recorder.OnAttack += Attacked;
            recorder.OnHeal += Healed;
            recorder.OnDeath += Died;
        }
    }

    protected override void OnDestroyed()
    {
        Button.Clicked -= ButtonClicked;
        if (combat != null)
        {
            combat.OnCombatStarted -= CombatStarted;
            combat.OnCombatFinished -= CombatFinished;
        }
        if (recorder != null)
        {
            recorder.OnAttack -= Attacked;
            recorder.OnHeal -= Healed;
            recorder.OnDeath -= Died;
        }
    }

    public void OnUpdate()
    {
        var board = SoundBoard.Current;
        if (board == null)
            return;
        if (Keyboard.WentDown(MuteKey))
            ToggleMute(board.Audio);
        if (buttonClicked && !board.PlayedThisFrame)
            board.Play(GameSound.ButtonPress);
        buttonClicked = false;
        TickCountdown(board);
        bool nowPaused = GameTime.TimeScale == 0;
        if (nowPaused && !paused)
            board.StopFightSounds();
        paused = nowPaused;
        bool fighting = combat != null && combat.IsCombatEnabled;
        board.Audio.MusicLevel = paused ? PausedMusicLevel : fighting ? FightMusicLevel : 1;
    }

    /// <summary>Mutes or unmutes the game's sound and keeps the choice in the saved settings.</summary>
    public static void ToggleMute(Audio audio)
    {
        audio.Muted = !audio.Muted;
        if (PlayerRecords.Current is { } records)
            records.Settings.SoundOn = !audio.Muted;
        Log.Info("[SoundDirector] -> Sound " + (audio.Muted ? "muted" : "on") + " (key \"" + MuteKey + "\")");
    }

    void TickCountdown(SoundBoard board)
    {
        var loop = CoreLoopController.Instance;
        int left = loop != null && loop.CurrentPhase == CoreLoopPhases.SetupPhase
            ? (int)CountDownTimer.GetRemainingTimeForCountDownTimer(CoreLoopController.SetupPhaseTimerId)
            : -1;
        if (left == countdownShown)
            return;
        countdownShown = left;
        if (left >= 1 && left <= TickingSeconds)
            board.Play(GameSound.CountdownTick);
    }

    void ButtonClicked(Button button) => buttonClicked = true;

    void CombatStarted()
    {
        fightStage = CoreLoopController.Instance?.CurrentStageIndex ?? 0;
        SoundBoard.PlayNow(GameSound.FightStart);
    }

    void CombatFinished(CombatResultInfo result)
    {
        if (result.WinnerTeam != Teams.Player)
        {
            SoundBoard.PlayNow(GameSound.RunLost);
            return;
        }
        int stages = BoardController.Instance?.worldConfig?.stageConfigs.Count ?? 0;
        bool lastStage = CoreLoopController.Instance != null && stages > 0 && fightStage >= stages;
        SoundBoard.PlayNow(lastStage ? GameSound.WorldCleared : GameSound.StageWon);
    }

    static void Attacked(Mob attacker, Entity target) =>
        SoundBoard.PlayNow(attacker.MobClass is MobClass.RangedSingle or MobClass.RangedMulti ? GameSound.RangedShot : GameSound.MeleeHit);

    static void Healed(Entity unit, float restored) => SoundBoard.PlayNow(GameSound.Heal);

    static void Died(Entity unit) => SoundBoard.PlayNow(unit.Team == (int)Teams.Player ? GameSound.PlayerDeath : GameSound.FoeDeath);
}
