using System.Numerics;
using Vornel.Board;
using Vornel.Platform;

namespace Vornel;

/// <summary>What one merge made: the new unit, the class and level of the three it replaced, and where it went.</summary>
public readonly record struct MobMergeResult(Mob NewUnit, MobClass MobClass, int FromLevel, Vector2? Cell, SceneObject? Slot);

/// <summary>
/// Three of a kind: three owned units of one class and level become one unit of that class at the next
/// level, a copy of the unit list's first template of that class and level; with no such template nothing
/// merges. The three leave the board model, the bench (its slots and its count), the registry and the
/// snapshot together. The new unit takes the cell of a merged unit on the board (the first in board
/// order), else the bench slot of a merged unit, and keeps that unit's drag state.
/// The game merges right after a pick and at the start of each setup phase, after the snapshot restore.
/// </summary>
public static class MobMerger
{
    public const int UnitsPerMerge = 3;

    // Scratch lists: merges run on the game thread only, and rarely; the lists are reused.
    static readonly List<(MobClass MobClass, int Level)> groups = [];
    // Room for every unit a player can own (a full board and bench), made with the type.
    static readonly List<Mob> candidates = new(6 * 6 + MobInventoryController.inventorySlotsMaxAmount);
    static readonly List<Mob> chosen = [];

    // Where the three stood and how they looked, for the view to show them coming together.
    static readonly (Picture? Picture, Vector2 Centre, Vector2 Size)[] leaving = new (Picture?, Vector2, Vector2)[UnitsPerMerge];

    /// <summary>Merges with the scene's registry, board and bench.</summary>
    public static IReadOnlyList<MobMergeResult> MergeAll() =>
        MergeAll(SceneFinder.FindObjectOfType<PlayerOwnedMobsController>(), BoardController.Instance, SceneFinder.FindObjectOfType<MobInventoryController>());

    /// <summary>
    /// Merges every three of a kind, lowest levels first, until none is left: three level 1 units that make
    /// a third level 2 unit merge on into a level 3 one. Answers what merged, in order (empty when nothing did).
    /// </summary>
    public static IReadOnlyList<MobMergeResult> MergeAll(PlayerOwnedMobsController? owned, BoardController? board, MobInventoryController? bench)
    {
        if (owned == null || board == null)
            return [];
        List<MobMergeResult>? results = null;
        while (true)
        {
            MobMergeResult? merged = null;
            owned.GetOwnedGroups(groups);
            groups.Sort(static (a, b) => a.Level != b.Level ? a.Level.CompareTo(b.Level) : a.MobClass.CompareTo(b.MobClass));
            foreach (var (mobClass, level) in groups)
            {
                merged = TryMerge(owned, board, bench, mobClass, level);
                if (merged != null)
                    break;
            }
            groups.Clear();
            if (merged == null)
                break;
            (results ??= []).Add(merged.Value);
        }
        return results ?? (IReadOnlyList<MobMergeResult>)[];
    }

    /// <summary>Merges three units of one class and level, if there are three and a next-level template.</summary>
    public static MobMergeResult? TryMerge(PlayerOwnedMobsController owned, BoardController board, MobInventoryController? bench, MobClass mobClass, int level)
    {
        try
        {
            if (!PickThree(owned, board, bench, mobClass, level))
                return null;
            var template = NextLevelTemplate(board.mobConfig, mobClass, level);
            if (template == null)
                return null;
            return Merge(owned, board, bench, template, mobClass, level);
        }
        finally
        {
            candidates.Clear();
            chosen.Clear();
        }
    }

    /// <summary>The unit list's first template of the class one level up, or none.</summary>
    public static Mob? NextLevelTemplate(MobConfig? units, MobClass mobClass, int level)
    {
        // By index: the list is read through its interface, whose enumerator is an object.
        var list = units?.mobList;
        for (int i = 0; list != null && i < list.Count; i++)
            if (list[i] is { } template && template.MobClass == mobClass && MobConfig.LevelOf(template) is float l && (int)l == level + 1)
                return template;
        return null;
    }

    // The three to merge: units on the board first, in board order, then bench units in slot order, then the rest
    // in registration order. A unit a pointer is carrying right now stays out: it merges at the next chance.
    static bool PickThree(PlayerOwnedMobsController owned, BoardController board, MobInventoryController? bench, MobClass mobClass, int level)
    {
        var owners = owned.GetOwnedMobs(mobClass, level);
        for (int i = 0; i < owners.Count; i++)
        {
            var mob = owners[i];
            if (mob == null || candidates.Contains(mob))
                continue;
            var drag = mob.GetComponent<UIDrag>();
            if (drag != null && drag.IsBeingDragged)
                continue;
            candidates.Add(mob);
        }
        if (candidates.Count < UnitsPerMerge)
            return false;
        foreach (var cell in board.cellList)
            if (cell.entity is Mob m && m != null && candidates.Contains(m) && !chosen.Contains(m) && chosen.Count < UnitsPerMerge)
                chosen.Add(m);
        if (bench != null)
            for (int i = 0; i < MobInventoryController.inventorySlotsMaxAmount; i++)
                foreach (var m in candidates)
                    if (chosen.Count < UnitsPerMerge && !chosen.Contains(m) && bench.SlotAt(i) is { } slot && bench.SlotOf(m) == slot)
                        chosen.Add(m);
        foreach (var m in candidates)
            if (chosen.Count < UnitsPerMerge && !chosen.Contains(m))
                chosen.Add(m);
        return true;
    }

    static MobMergeResult? Merge(PlayerOwnedMobsController owned, BoardController board, MobInventoryController? bench, Mob template, MobClass mobClass, int level)
    {
        // Where the new unit goes, decided before the three leave: the first merged unit on the board, else on the bench.
        var first = chosen[0];
        Vector2? cell = board.IsEntityOnBoard(first) ? board.GetEntityCellOnBoard(first)!.position : null;
        SceneObject? slot = null;
        if (cell == null && bench != null)
            foreach (var m in chosen)
                if ((slot = bench.SlotOf(m)) != null)
                    break;
        if (cell == null && slot == null && (bench == null || !bench.CanAddNewMob()))
        {
            Log.Error("[MobMerger:Merge] -> Three " + mobClass + " units of level " + level + " have neither a cell nor a bench slot for the merged unit; they stay as they are");
            return null;
        }
        if (cell != null && board.boardView == null)
        {
            Log.Error("[MobMerger:Merge] -> No board view to show the merged " + mobClass + " unit; the three stay as they are");
            return null;
        }
        bool draggable = InputGroup.IsInteractableAt(first.SceneObject);
        bool inSnapshot = false;

        for (int i = 0; i < UnitsPerMerge; i++)
        {
            var (centre, size) = MergeMove.CentreOf(chosen[i].SceneObject);
            leaving[i] = (chosen[i].GetComponent<Image>()?.Sprite, centre, size);
        }
        var selection = UITapSelection.Find();
        foreach (var mob in chosen)
        {
            var drag = mob.GetComponent<UIDrag>();
            if (selection != null && drag != null && selection.Selected == drag)
                selection.Clear();
            // Its cell or slot is free at once, for the merged unit or the next one.
            UnitPlaces.Off(mob, board, bench);
            inSnapshot |= board.ForgetInSnapshot(mob);
            owned.UnregisterOwnedMob(mob);
            // Hidden now, gone at the end of the frame: nothing counts it in between.
            mob.SceneObject.SetActive(false);
            SceneObject.Destroy(mob.SceneObject);
        }

        template.Team = (int)Teams.Player;
        Mob? created;
        if (cell != null)
        {
            var record = new Cell { position = cell.Value };
            record.SetMob(template);
            board.AddMobToBoard(record, true);
            created = board.GetCellAtPosition(cell.Value)?.entity as Mob;
            if (created != null && ReferenceEquals(created, template))
                created = null;
            if (created != null)
            {
                // It appears where the merged unit stood, without sliding in from elsewhere.
                created.SceneObject.LocalPosition = Vector3.Zero;
                bench?.RegisterDragEvents(created);
                if (inSnapshot)
                    board.RecordInSnapshot(created);
            }
        }
        else
        {
            created = SceneObject.Instantiate(template);
            if (bench != null)
                bench.AddMob(created, slot);
        }
        if (created == null)
        {
            Log.Error("[MobMerger:Merge] -> The merged " + mobClass + " unit could not be created");
            return null;
        }
        if (draggable)
            created.AllowMobDrag();
        else
            created.BlockMobDrag();
        owned.RegisterOwnedMob(created);
        MergeEffect.Play(created.SceneObject);
        MergeMove.Play(created.SceneObject, leaving);
        SoundBoard.PlayNow(GameSound.Merge);
        Log.Info("Merged three " + mobClass + " units of level " + level + " into " + created.Name);
        return new MobMergeResult(created, mobClass, level, cell, cell == null ? created.SceneObject.Parent : null);
    }
}
