using System.Globalization;
using System.Numerics;
using Vornel.Board;
using Vornel.Platform;
using Vornel.Tests.Combat;

namespace Vornel.Tests.Cards;

/// <summary>
/// The card's figures are the fight's: every unit kind and level of the shipped content is put in a
/// fight and what the fight does with it (its hits, their pace, its reach, what its defence takes off,
/// its heals) is measured against the sheet the card shows.
/// </summary>
public class UnitSheetTests
{
    const int Ticks = 700;

    /// <summary>A target that never dies, never moves (it always has the unit under test in reach) and never hurts.</summary>
    static Mob Dummy(int team, float hp = 1e6f) => Arena.Template("Dummy", team, MobClass.MeleeTank, hp, damage: 0, defense: 0, range: 1, attackSpeed: 1);

    static (Stage Stage, Mob Unit) Alone(int id)
    {
        var s = new Stage();
        s.Start(1);
        foreach (var enemy in s.OnBoard(Teams.Enemy).ToList())
            s.Board.RemoveMobFromBoard(enemy, true);
        s.Host.RunFrames(1);
        return (s, s.DraftOnto(id, 2, 3));
    }

    static List<float> Times(List<(float Time, float Amount)> events) => [.. events.Select(e => e.Time)];

    [Fact]
    public void Every_unit_kind_and_level_shows_the_figures_its_fight_uses()
    {
        var faults = new List<string>();
        List<int> ids;
        using (var probe = new Stage())
        {
            probe.Start(1);
            ids = [.. probe.Units.mobList.Select(t => t.id)];
        }
        Assert.NotEmpty(ids);
        foreach (int id in ids)
        {
            var (s, unit) = Alone(id);
            using var _ = s;
            var sheet = UnitSheet.Of(unit, s.Combat.deltaTime);
            string who = unit.Name + " (level " + sheet.Level + ")";
            void Check(string what, float shown, float measured)
            {
                if (MathF.Abs(shown - measured) > 1e-3f * MathF.Max(1, MathF.Abs(measured)))
                    faults.Add(who + ": the card shows " + what + " " + shown.ToString(CultureInfo.InvariantCulture) + ", the fight uses " + measured.ToString(CultureInfo.InvariantCulture));
            }

            Check("level", sheet.Level, RegistryLevel(s, unit));
            Check("hit points", sheet.HitPoints, Arena.Hp(unit).Capacity);

            // Defence: a hit of 30 (less than any unit's hit points) takes off 30 less the defence.
            float before = Arena.Hp(unit).Capacity;
            unit.CombatSystem.ReceiveDamage(Arena.Hit(unit, 30));
            Check("defence", sheet.Defence, 30 - (before - Arena.Hp(unit).Capacity));
            Arena.Hp(unit).Capacity = Arena.Hp(unit).Flat;

            // Reach: the range test lets the unit act at its reach and not one cell further.
            var probeAt = SceneObject.Instantiate(Dummy(1));
            probeAt.Position = unit.Position + new Vector2(0, -sheet.Reach);
            bool atReach = s.Board.IsEntityInRange(unit, probeAt);
            probeAt.Position = unit.Position + new Vector2(0, -(sheet.Reach + 1));
            bool beyond = s.Board.IsEntityInRange(unit, probeAt);
            SceneObject.DestroyImmediate(probeAt.SceneObject);
            if (!atReach || beyond)
                faults.Add(who + ": reach " + sheet.Reach + " on the card, but the range test says " + atReach + " at it and " + beyond + " one further");

            // Hits: one target in reach that never dies; the unit's hits and their pace over some seconds.
            var target = SceneObject.Instantiate(Dummy(1));
            s.Board.AddMobToBoard(new Vector2(2, 2), target, false);
            var hits = new List<(float, float)>();
            target.CombatSystem.OnTakeDamage += hit => { if (ReferenceEquals(hit.Source, unit)) hits.Add((s.Combat.Time, hit.DamagesByTypes.AmountAt(0))); };

            // A healer's ally, hurt enough that no heal is refused for going over the top.
            Mob? ally = null;
            var heals = new List<(float, float)>();
            if (sheet.HasSpell)
            {
                ally = SceneObject.Instantiate(Dummy(0, 1e6f));
                s.Board.AddMobToBoard(new Vector2(1, 3), ally, false);
                Arena.Hp(ally).Capacity = 1000;
                Arena.Hp(ally).OnAttributeCapacityChange += (now, was) => { if (now > was) heals.Add((s.Combat.Time, now - was)); };
            }
            s.Combat.StartCombatOnCurrentRoom();
            s.Host.RunFrames(Ticks);

            if (sheet.HasSpell)
            {
                // A healer with an ally near heals and does not attack.
                if (heals.Count < 2)
                    faults.Add(who + ": " + heals.Count + " heals in " + Ticks + " ticks");
                else
                {
                    foreach (var (_, amount) in heals)
                        Check("heal per cast", sheet.HealPerCast, amount);
                    Check("seconds between casts", sheet.SecondsPerCast, Times(heals)[1] - Times(heals)[0]);
                }
                continue;
            }
            if (sheet.DamagePerHit == 0 || sheet.SecondsPerAttack == 0)
            {
                if (hits.Count > 0)
                    faults.Add(who + ": the card shows no attack, the fight hit " + hits.Count + " times");
                continue;
            }
            if (hits.Count < 3)
            {
                faults.Add(who + ": " + hits.Count + " hits in " + Ticks + " ticks");
                continue;
            }
            foreach (var (_, amount) in hits)
                Check("damage per hit", sheet.DamagePerHit, amount);
            var times = Times(hits);
            for (int i = 1; i < times.Count; i++)
                Check("seconds per attack", sheet.SecondsPerAttack, times[i] - times[i - 1]);
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    static int RegistryLevel(Stage s, Mob unit)
    {
        foreach (var (mobClass, level) in Groups(s))
            if (s.Owned.GetOwnedMobs(mobClass, level).Contains(unit))
                return level;
        return -1;
    }

    static List<(MobClass, int)> Groups(Stage s)
    {
        var groups = new List<(MobClass MobClass, int Level)>();
        s.Owned.GetOwnedGroups(groups);
        return [.. groups.Select(g => (g.MobClass, g.Level))];
    }

    [Fact]
    public void Every_unit_of_the_content_wears_its_level_as_stars_and_from_level_2_a_frame()
    {
        using var s = new Stage();
        s.Start(1);
        foreach (var template in s.Units.mobList)
        {
            var unit = SceneObject.Instantiate(template);
            int level = UnitSheet.LevelOf(unit);
            Assert.True(LevelMark.StarsOn(unit.SceneObject) == level, unit.Name + " of level " + level + " shows " + LevelMark.StarsOn(unit.SceneObject) + " stars");
            Assert.True((unit.SceneObject.Find(LevelMark.FrameName) != null) == level >= 2, unit.Name + ": a frame only from level 2");
        }
    }

    [Theory]
    [InlineData(1.0f, 0.016f, 63)]
    // In float steps 0.8 less fifty ticks of 0.016 stays a little above zero, as it does in the attack loop.
    [InlineData(0.8f, 0.016f, 51)]
    [InlineData(0.016f, 0.016f, 1)]
    [InlineData(0f, 0.016f, 1)]
    [InlineData(0.75f, 0.25f, 3)]
    public void The_pace_is_the_authored_pause_counted_in_whole_ticks(float pause, float tick, int ticks)
    {
        Assert.Equal(ticks * tick, UnitSheet.AttackPeriod(pause, tick), 4);
    }
}
