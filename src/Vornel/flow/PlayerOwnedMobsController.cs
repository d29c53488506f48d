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

    public void AllowDragOnAllOwnedMobs() => SetDragOnAllOwnedMobs(true);

    public void BlockDragOnAllOwnedMobs() => SetDragOnAllOwnedMobs(false);

    // The table walked in place (the walk of GetOwnedMobs is an object of its own): every fight's start blocks them.
    void SetDragOnAllOwnedMobs(bool allowed)
    {
        if (ownedMobsTable == null)
            return;
        // The tables' own enumerators: a dictionary makes its collection of values at the first ask for it.
        foreach (var (_, byLevel) in ownedMobsTable)
        {
            foreach (var (_, list) in byLevel)
            {
                foreach (var mob in list)
                {
                    if (mob == null)
                        continue;
                    if (allowed)
                        mob.AllowMobDrag();
                    else
                        mob.BlockMobDrag();
                }
            }
        }
    }

    /// <summary>Every class and level under which a unit is filed, once each (the list is refilled).</summary>
    public void GetOwnedGroups(List<(MobClass MobClass, int Level)> into)
    {
        into.Clear();
        if (ownedMobsTable == null)
            return;
        foreach (var (mobClass, byLevel) in ownedMobsTable)
            foreach (var (level, list) in byLevel)
                if (list.Count > 0)
                    into.Add((mobClass, level));
    }

    /// <summary>
    /// Takes the units that are gone out of the registry: a destroyed unit may be taken up again as a new unit (an
    /// enemy, say), which must not read as the player's.
    /// </summary>
    public void ForgetGone()
    {
        if (ownedMobsTable == null)
            return;
        foreach (var byLevel in ownedMobsTable.Values)
            foreach (var list in byLevel.Values)
                list.RemoveAll(static m => m == null);
    }

    /// <summary>Takes a unit out of the registry, every time it is listed, together with units that are gone.</summary>
    public void UnregisterOwnedMob(Mob mob)
    {
        if (ownedMobsTable == null)
            return;
        foreach (var byLevel in ownedMobsTable.Values)
            foreach (var list in byLevel.Values)
                list.RemoveAll(m => m == null || ReferenceEquals(m, mob));
    }

    /// <summary>
    /// The merge check of the last registered class and level: three of its units become one unit of the
    /// next level, placed where the merge service puts it (the cell of a merged board unit, else the bench)
    /// and filed under its own level. Answers the new unit, or none when nothing merged.
    /// </summary>
    public Mob? CheckForMergedMobs()
    {
        if (lastRegisteredMobLevel == -1)
            return null;
        var board = BoardController.Instance;
        if (board == null)
            return null;
        var merged = MobMerger.TryMerge(this, board, SceneFinder.FindObjectOfType<MobInventoryController>(), lastRegisteredMobClass, lastRegisteredMobLevel);
        if (merged == null)
            return null;
        lastRegisteredMobLevel = -1;
        return merged.Value.NewUnit;
    }
}
