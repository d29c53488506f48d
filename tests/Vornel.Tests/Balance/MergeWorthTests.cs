using Vornel.Board;
using Vornel.Tests.Combat;

namespace Vornel.Tests.Balance;

/// <summary>
/// A merge never weakens the army: along every merge chain a player can walk (from each kind the offer
/// draws, one level up at a time, as far as the world's picks reach: a level n unit takes 3^(n-1) picks,
/// one pick a stage), the new unit has at least the hit points and at least the damage per
/// second of the three it replaces, its pace counted on the combat's tick as the card shows it.
/// </summary>
public class MergeWorthTests
{
    // The offer draws among the first three units of the unit list; merged units are the only others a player owns.
    const int OfferedKinds = 3;

    [Fact]
    public void Every_merge_a_player_can_make_is_worth_at_least_the_three_it_replaces()
    {
        using var s = new Stage();
        s.Start(1);
        float tick = s.Combat.deltaTime;
        int picks = s.Board.worldConfig!.stageConfigs.Count;
        var faults = new List<string>();
        int links = 0;
        foreach (var offered in s.Units.mobList.Take(OfferedKinds))
        {
            var from = offered;
            while (MobMerger.NextLevelTemplate(s.Units, from.MobClass, UnitSheet.LevelOf(from)) is { } to
                && Math.Pow(MobMerger.UnitsPerMerge, UnitSheet.LevelOf(to) - 1) <= picks)
            {
                links++;
                var three = UnitSheet.Of(from, tick);
                var one = UnitSheet.Of(to, tick);
                string link = three.Name + " × 3 → " + one.Name;
                if (one.HitPoints < MobMerger.UnitsPerMerge * three.HitPoints)
                    faults.Add(link + ": " + one.HitPoints + " hit points for " + MobMerger.UnitsPerMerge * three.HitPoints);
                float dps = DamagePerSecond(one), before = MobMerger.UnitsPerMerge * DamagePerSecond(three);
                if (dps < before)
                    faults.Add(link + ": " + dps + " damage a second for " + before);
                if (one.Defence < three.Defence || one.Reach < three.Reach)
                    faults.Add(link + ": less defence or reach than each of the three");
                from = to;
            }
        }
        Assert.True(links > 0, "no kind the offer draws can merge");
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    static float DamagePerSecond(UnitSheet s) => s.SecondsPerAttack > 0 ? s.DamagePerHit / s.SecondsPerAttack : 0;
}
