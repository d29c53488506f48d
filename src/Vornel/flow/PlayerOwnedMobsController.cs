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
}
