using System.Numerics;
using Vornel.Board;
using Vornel.Platform;

namespace Vornel;

/// <summary>
/// Takes down, at a setup start, what the stage is built from, and sets a fresh game scene up from such a record
/// so that the same stage start runs again: the same enemies (the random source and the used patterns as they
/// were), the army back on its cells and the bench's cats on their slots.
/// </summary>
public static class RunProgress
{
    /// <summary>What the stage about to be built starts from; call it before the board builds the stage.</summary>
    public static SavedRunFile BeforeStage(BoardController? board, MobInventoryController? bench, PlayerOwnedMobsController? owned, int world, int stage)
    {
        var random = GameRandom.State;
        var run = new SavedRunFile
        {
            Format = SavedRunFile.CurrentFormat,
            GameVersion = GameVersion.Number,
            World = world,
            Stage = stage,
            CombatSpeed = CombatSpeedController.ChosenSpeed,
            Random = new SavedRandom(random.Seed, random.Draws),
        };
        if (board != null)
        {
            foreach (var record in board.cellListSnapshot)
                run.Army.Add(new SavedBoardUnit((int)record.position.X, (int)record.position.Y, record.entityId));
            var patterns = board.worldConfig ?? WorldOf(world);
            foreach (var used in board.pastPatterns ?? [])
                if (patterns != null && Locate(patterns, used) is { } place)
                    run.UsedPatterns.Add(place);
        }
        if (bench != null && owned != null)
        {
            var slots = bench.Slots().ToList();
            var seen = new HashSet<Mob>();
            // In the registry's order, so the same merges follow when the stage is built again.
            foreach (var unit in owned.GetOwnedMobs())
            {
                if (unit == null || !unit.SceneObject.ActiveSelf || !seen.Add(unit) || bench.SlotOf(unit) is not { } slot)
                    continue;
                run.Bench.Add(new SavedBenchUnit(slots.IndexOf(slot) + 1, unit.id));
            }
        }
        return run;
    }

    /// <summary>Adds what the stage start ended with: the owned registry's groups after its merges.</summary>
    public static void AfterStage(SavedRunFile run, PlayerOwnedMobsController? owned)
    {
        run.Owned.Clear();
        if (owned == null)
            return;
        var groups = new List<(MobClass MobClass, int Level)>();
        owned.GetOwnedGroups(groups);
        foreach (var (mobClass, level) in groups)
        {
            int count = owned.GetOwnedMobs(mobClass, level).Count(m => m != null);
            if (count > 0)
                run.Owned.Add(new SavedOwnedGroup(mobClass, level, count));
        }
    }

    /// <summary>
    /// Sets a fresh scene up to build the run's stage again: the used patterns, the army's snapshot, the bench's cats
    /// (through <paramref name="putOnBench"/>, the same step as a drafted cat's), the pace, and last the random source.
    /// </summary>
    public static bool Resume(SavedRunFile run, BoardController board, Func<Mob, SceneObject?, Mob?> putOnBench, MobInventoryController? bench)
    {
        var world = WorldOf(run.World);
        var units = Resources.Load<MobConfig>(BoardController.MobListPath);
        if (world == null || units == null)
        {
            Log.Error("[RunProgress:Resume] -> World " + run.World + " or the unit list could not be loaded; a new run starts instead");
            return false;
        }
        board.pastPatterns = [.. run.UsedPatterns.Select(p => world.mobPatternSections[p.Section].mobPatterns[p.Pattern])];
        board.cellListSnapshot.Clear();
        // Records of units that are gone, as after a fight: the stage's restore recreates each from its kind.
        foreach (var unit in run.Army)
            board.cellListSnapshot.Add(new Cell { position = new Vector2(unit.X, unit.Y), entityId = unit.Unit });
        var slots = bench?.Slots().ToList() ?? [];
        foreach (var unit in run.Bench)
        {
            var template = units.FindTemplate(unit.Unit);
            if (template != null)
                putOnBench(template, unit.Slot <= slots.Count ? slots[unit.Slot - 1] : null);
        }
        CombatSpeedController.UseSpeed(run.CombatSpeed);
        if (!GameRandom.Restore(new GameRandomState(run.Random.Seed, run.Random.Draws)))
            Log.Error("[RunProgress:Resume] -> The random source cannot go on from " + run.Random + "; the stage's draws differ");
        return true;
    }

    static WorldConfig? WorldOf(int world) =>
        Resources.Load<WorldConfig>(BoardController.WorldPathPrefix + world.ToString(System.Globalization.CultureInfo.InvariantCulture));

    static SavedPattern? Locate(WorldConfig world, MobPatternConfig pattern)
    {
        for (int s = 0; s < world.mobPatternSections.Count; s++)
        {
            int p = world.mobPatternSections[s].mobPatterns.IndexOf(pattern);
            if (p >= 0)
                return new SavedPattern(s, p);
        }
        return null;
    }
}
