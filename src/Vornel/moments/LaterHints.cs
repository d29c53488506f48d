using Vornel.Platform;

namespace Vornel;

/// <summary>
/// The hints that follow the first stage's messages, each shown once per save file at the first time its
/// moment comes: a merge is one cat away, the first fight (the pace buttons), the offer closed (the Shop),
/// the first tap on a cat (tap to place). A hint is a line under the shop; it stops nothing.
/// </summary>
public class LaterHints : Component, IUpdatable
{
    public const string MergeHint = "mergePossible";
    public const string PaceHint = "firstFight";
    public const string ShopHint = "offerClosed";
    public const string TapHint = "firstTap";

    public const string MergeText = "Two alike! A third cat of that kind merges the three into a stronger one";
    public const string PaceText = "Tap 2× or 4× to speed the fight up, II to pause";
    public const string ShopText = "The Shop brings the offer back while the countdown runs";
    public const string TapText = "Now tap a cell or a bench slot to move the cat there";

    /// <summary>Seconds (real ones, whatever the fight's pace) a hint stays on the line.</summary>
    public float HintSeconds = 6f;

    /// <summary>The hint on the line now, or none.</summary>
    public string? Current { get; private set; }

    float shownFor;
    CoreLoopPhases hintPhase;
    UITapSelection? tapSelection;
    CoreLoopController? loop;
    // Without a save file (a test, a broken disk) the hints are still shown once in this scene.
    readonly HashSet<string> seenHere = new(8);
    readonly List<(MobClass, int)> groups = new(16);

    public void OnUpdate()
    {
        if (loop == null && CoreLoopController.Instance is { } found)
        {
            loop = found;
            loop.OnSetupStarted += CheckMerge;
            loop.OnPicked += CheckMerge;
        }
        if (loop == null)
            return;
        // A hint belongs to the phase it came in: the next phase clears the line.
        if (loop.CurrentPhase != hintPhase)
        {
            hintPhase = loop.CurrentPhase;
            Current = null;
        }
        if (loop.CurrentPhase == CoreLoopPhases.CombatPhase && loop.combatController != null && loop.combatController.IsCombatEnabled)
            Show(PaceHint, PaceText);
        if (loop.CurrentPhase == CoreLoopPhases.SetupPhase)
        {
            if (loop.draftPopup != null && !loop.draftPopup.ActiveSelf)
                Show(ShopHint, ShopText);
            if (tapSelection == null)
                tapSelection = UITapSelection.Find();
            if (tapSelection != null && tapSelection.Selected != null)
                Show(TapHint, TapText);
        }
        if (Current != null)
        {
            float scale = GameTime.TimeScale;
            shownFor += scale > 0 ? GameTime.DeltaTime / scale : 0;
            if (shownFor >= HintSeconds)
                Current = null;
        }
    }

    protected override void OnDestroyed()
    {
        if (loop != null)
        {
            loop.OnSetupStarted -= CheckMerge;
            loop.OnPicked -= CheckMerge;
        }
    }

    // Two of a kind owned: the next one of that kind merges them.
    void CheckMerge()
    {
        var owned = loop != null ? loop.playerOwnedMobsController : null;
        if (owned == null || Seen(MergeHint))
            return;
        groups.Clear();
        owned.GetOwnedGroups(groups);
        foreach (var (mobClass, level) in groups)
        {
            if (owned.GetOwnedMobs(mobClass, level).Count == MobMerger.UnitsPerMerge - 1)
            {
                Show(MergeHint, MergeText);
                return;
            }
        }
    }

    bool Seen(string name) => seenHere.Contains(name) || (PlayerRecords.Current?.HasSeenHint(name) ?? false);

    void Show(string name, string text)
    {
        if (Seen(name))
            return;
        seenHere.Add(name);
        PlayerRecords.Current?.RecordHintSeen(name);
        Current = text;
        shownFor = 0;
        if (loop != null)
            hintPhase = loop.CurrentPhase;
    }
}
