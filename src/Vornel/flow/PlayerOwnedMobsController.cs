using Vornel.Board;
using Vornel.Platform;

namespace Vornel;

/// <summary>The registry of the player's units, filed by class and level; drag is switched for all at once.</summary>
public class PlayerOwnedMobsController : Component
{
    Dictionary<MobClass, Dictionary<int, List<Mob>>>? ownedMobsTable;
    MobClass lastRegisteredMobClass;
    int lastRegisteredMobLevel = -1;

    public MobClass LastRegisteredMobClass => lastRegisteredMobClass;

    public int LastRegisteredMobLevel => lastRegisteredMobLevel;

    /// <summary>The units filed under a class and level, in registration order (empty when none).</summary>
    public IReadOnlyList<Mob> GetOwnedMobs(MobClass mobClass, int level) =>
        ownedMobsTable != null && ownedMobsTable.TryGetValue(mobClass, out var byLevel) && byLevel.TryGetValue(level, out var list) ? list : [];

    /// <summary>Every registered unit, class by class.</summary>
    public IEnumerable<Mob> GetOwnedMobs()
    {
        if (ownedMobsTable == null)
            yield break;
        foreach (var byLevel in ownedMobsTable.Values)
            foreach (var list in byLevel.Values)
                foreach (var mob in list)
                    yield return mob;
    }

    public void RegisterOwnedMob(Mob mob)
    {
        if (mob == null)
            return;
        ownedMobsTable ??= [];
        var level = mob.AttributeSystem.GetAttributeByID(AttributeName.Level);
        if (level == null)
        {
            Log.Error("[PlayerOwnedMobsController:RegisterOwnedMob] -> " + mob.Name + " has no Level attribute and is not registered", mob);
            return;
        }
        int lvl = (int)level.Flat;
        if (!ownedMobsTable.TryGetValue(mob.MobClass, out var byLevel))
            ownedMobsTable[mob.MobClass] = byLevel = [];
        if (!byLevel.TryGetValue(lvl, out var list))
            byLevel[lvl] = list = [];
        list.Add(mob);
        lastRegisteredMobClass = mob.MobClass;
        lastRegisteredMobLevel = lvl;
    }

    public void ResetOwnedMobs() => ownedMobsTable = [];

    public void AllowDragOnAllOwnedMobs()
    {
        foreach (var mob in GetOwnedMobs())
            if (mob != null)
                mob.AllowMobDrag();
    }

    public void BlockDragOnAllOwnedMobs()
    {
        foreach (var mob in GetOwnedMobs())
            if (mob != null)
                mob.BlockMobDrag();
    }

    /// <summary>
    /// Three units of the last registered class and level become one unit of the next level: the three
    /// go, the new one (not draggable yet) is the only one filed under that class and level. Nothing
    /// in the game flow calls it yet.
    /// </summary>
    public Mob? CheckForMergedMobs()
    {
        if (lastRegisteredMobLevel == -1)
            return null;
        var listed = GetOwnedMobs(lastRegisteredMobClass, lastRegisteredMobLevel);
        if (listed.Count < 3)
            return null;
        var board = BoardController.Instance;
        Mob? template = null;
        foreach (var candidate in UnitTemplates.Of(board?.mobConfig))
        {
            if (candidate.MobClass == lastRegisteredMobClass && MobConfig.LevelOf(candidate) is float level && (int)level == lastRegisteredMobLevel + 1)
            {
                template = candidate;
                break;
            }
        }
        if (template == null)
            return null;
        foreach (var mob in listed.ToArray())
        {
            if (mob == null)
                continue;
            // A unit on the bench has no cell: clearing "its" cell by its stale position would hit another unit.
            if (board!.IsEntityOnBoard(mob))
                board.RemoveMobFromBoard(mob, true);
            else
                SceneObject.Destroy(mob.SceneObject);
        }
        template.Team = (int)Teams.Player;
        var merged = SceneObject.Instantiate(template);
        merged.BlockMobDrag();
        ownedMobsTable![lastRegisteredMobClass][lastRegisteredMobLevel] = [merged];
        lastRegisteredMobLevel = -1;
        return merged;
    }
}
