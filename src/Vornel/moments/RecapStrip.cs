using System.Globalization;
using Vornel.Combat;
using Vornel.Platform;

namespace Vornel;

/// <summary>
/// The recap of a won fight during the next setup phase, out of the setup's way: a strip under the top bar
/// ("Last fight: Tabby Guard, 75 damage", with the crown) that first says the stage was cleared, and opens
/// the full recap (one card per cat) on a tap. Both close by themselves when a drag or a pick begins, and
/// when the fight starts. They change nothing in the stage: the countdown runs as ever.
/// </summary>
public class RecapStrip : Component, IUpdatable
{
    public const string ClearedNoteFormat = "Stage {0} cleared!";
    public const string LastFightTitle = "Tap to see what each cat did";

    public SceneObject? Strip;
    public Button? StripButton;
    public Text? Title;
    public Text? Line;
    public SceneObject? Crown;
    public SceneObject? FullRecap;
    public SceneObject? Cards;
    public Button? CloseButton;

    /// <summary>Seconds the strip's title says "Stage N cleared!" before it names the last fight.</summary>
    public float NoteSeconds = 2.5f;

    const int PreparedNotes = 20;

    // The number of the fight the strip opened for (recaps are reused, so the object does not tell).
    int shownFight;
    double noteUntil;
    bool noting;
    CoreLoopController? loop;

    public bool IsStripShown => Strip != null && Strip.ActiveSelf;

    public bool IsFullRecapShown => FullRecap != null && FullRecap.ActiveSelf;

    protected override void OnStart()
    {
        StripButton?.OnClick.AddListener(ToggleFullRecap);
        CloseButton?.OnClick.AddListener(CloseFullRecap);
        // What the first recap shows is made with the scene: its cards, and the notes of the world's stages.
        if (Cards != null)
            FightPanels.PrepareCards(Cards);
        // The world is read at the first stage's start, after this one: a world of this many stages is assumed until then.
        int stages = Board.BoardController.Instance?.worldConfig?.stageConfigs.Count ?? PreparedNotes;
        for (int stage = 1; stage <= stages; stage++)
            ClearedNote(stage);
        Strip?.SetActive(false);
        FullRecap?.SetActive(false);
    }

    protected override void OnDestroyed()
    {
        if (loop != null)
        {
            loop.OnPicked -= CloseAll;
            loop.OnSetupStarted -= OpenForLastFight;
        }
    }

    public void OnUpdate()
    {
        if (loop == null && CoreLoopController.Instance is { } found)
        {
            loop = found;
            loop.OnPicked += CloseAll;
            loop.OnSetupStarted += OpenForLastFight;
        }
        if (loop == null)
            return;
        bool setup = loop.CurrentPhase == CoreLoopPhases.SetupPhase;
        OpenForLastFight();
        if (noting && GameTime.Now >= noteUntil)
        {
            noting = false;
            if (Title != null)
                Title.Value = LastFightTitle;
        }
        if ((IsStripShown || IsFullRecapShown) && (!setup || AnyDragRunning()))
            CloseAll();
    }

    // A setup phase that follows a won fight of this scene opens with that fight's strip. The setup's start
    // (the frame that builds the stage) opens it, so its texts are made there and not in the first frame after.
    void OpenForLastFight()
    {
        var fight = FightRecorder.LastFight;
        if (loop != null && loop.CurrentPhase == CoreLoopPhases.SetupPhase && fight != null && fight.Number != shownFight
            && fight.Winner == Teams.Player && FightRecorder.Instance != null && ReferenceEquals(FightRecorder.Instance.Current, fight))
        {
            shownFight = fight.Number;
            Open(fight);
        }
    }

    void Open(FightRecap fight)
    {
        if (Title != null)
            Title.Value = ClearedNote(fight.Stage);
        noting = true;
        noteUntil = GameTime.Now + NoteSeconds;
        var best = fight.Best();
        if (Line != null)
            Line.Value = StripLine(fight);
        Crown?.SetActive(best != null);
        if (Cards != null)
            FightPanels.FillCards(Cards, fight);
        FullRecap?.SetActive(false);
        Strip?.SetActive(true);
    }

    // The strip's texts, each made the first time it is needed: a recap that says what an earlier one said makes nothing.
    static string[] clearedNotes = [];
    static readonly System.Collections.Concurrent.ConcurrentDictionary<(string Name, float Dealt, float Restored), string> lines = [];

    static string ClearedNote(int stage)
    {
        if (stage < 0 || stage > 1000)
            return string.Format(CultureInfo.InvariantCulture, ClearedNoteFormat, stage);
        if (stage >= clearedNotes.Length)
            Array.Resize(ref clearedNotes, Math.Max(stage + 1, clearedNotes.Length * 2));
        return clearedNotes[stage] ??= string.Format(CultureInfo.InvariantCulture, ClearedNoteFormat, stage);
    }

    /// <summary>"Last fight: Tabby Guard, 75 damage": the best cat of the fight and what it did most.</summary>
    public static string StripLine(FightRecap fight)
    {
        var best = fight.Best();
        if (best == null)
            return "Last fight: won, no cat did damage";
        // Keyed by what the line shows: the name and the amount, rounded as it is written.
        bool healer = best.HealthRestored > best.DamageDealt;
        var key = (best.Name, healer ? 0 : MathF.Round(best.DamageDealt), healer ? MathF.Round(best.HealthRestored) : -1);
        if (!lines.TryGetValue(key, out var line))
        {
            line = "Last fight: " + best.Name + ", " + Amount(best.DamageDealt, best.HealthRestored);
            lines.TryAdd(key, line);
        }
        return line;
    }

    /// <summary>What a cat did most: "75 damage", or "40 healed" for a cat that healed more than it hit.</summary>
    public static string Amount(float dealt, float restored)
    {
        bool healer = restored > dealt;
        int amount = (int)MathF.Round(healer ? restored : dealt);
        return amount.ToString(CultureInfo.InvariantCulture) + (healer ? " healed" : " damage");
    }

    public void ToggleFullRecap()
    {
        if (FullRecap == null)
            return;
        FullRecap.SetActive(!FullRecap.ActiveSelf);
    }

    public void CloseFullRecap() => FullRecap?.SetActive(false);

    /// <summary>Hides the strip and the full recap; a drag, a pick or the fight's start calls it.</summary>
    public void CloseAll()
    {
        noting = false;
        if (IsFullRecapShown)
            FullRecap!.SetActive(false);
        if (IsStripShown)
            Strip!.SetActive(false);
    }

    // The registry keeps a finished drag's record (marked ended) until the pointer drags again.
    static bool AnyDragRunning()
    {
        foreach (var record in UIDrag.Dragging.Values)
            if (!record.OnEndDrag && record.Handle != null && record.Handle.IsBeingDragged)
                return true;
        return false;
    }
}
