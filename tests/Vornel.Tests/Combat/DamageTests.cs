/*
 * Pins how a hit turns into lost hit points, log lines and events, and what a new unit needs and
 * owns. Target places a unit whose hit and death handlers write into one list, so their order can
 * be checked, and then clears the log so that only the hit's lines remain. Hits are passed
 * straight to ReceiveDamage with no combat running. The last tests create units from templates to
 * check required stats and which objects are copied or shared.
 */
using static Vornel.Tests.Combat.Arena;

namespace Vornel.Tests.Combat;

public class DamageTests
{
    /// <summary>
    /// The caller takes over the arena and must dispose it, which the tests do with a using on the
    /// returned value.
    /// </summary>
    static (Arena arena, Mob unit, List<string> events) Target(float hp, float defense, int team = 1)
    {
        var a = new Arena();
        var unit = a.Place(Template("Tom", team: team, hp: hp, defense: defense), 2, 2);
        var events = new List<string>();
        // Records the pool as the handler sees it: "hit 95" proves that the damage was taken off
        // before the event was raised.
        unit.CombatSystem.OnTakeDamage += _ => events.Add("hit " + Hp(unit).Capacity);
        unit.CombatSystem.OnDie += () => events.Add("die");
        a.Log.Clear();
        return (a, unit, events);
    }

    /// <summary>
    /// An entry cannot fall below 0: 10 and 3 against defense 5 give 5 + 0 = 5, not 3, and not 8 as
    /// a single deduction from 13 would. A hit reduced to nothing still writes its line and raises
    /// its event.
    /// </summary>
    [Theory]
    [InlineData(100, 5, new[] { 10f, 3f }, 95, "Enemy: Tom received 5 damage.")] // each entry loses the whole defense
    [InlineData(100, 0, new[] { 7.5f }, 92.5, "Enemy: Tom received 7.5 damage.")]
    [InlineData(100, 20, new[] { 12f }, 100, "Enemy: Tom received 0 damage.")]
    public void A_hit_is_reduced_by_defense_per_entry(float hp, float defense, float[] amounts, float left, string line)
    {
        var (a, unit, events) = Target(hp, defense);
        using var _ = a;
        unit.CombatSystem.ReceiveDamage(Hit(unit, amounts));
        Assert.Equal(left, Hp(unit).Capacity);
        Assert.Equal([line], a.Log.Lines);
        Assert.Equal(["hit " + left], events);
        Assert.True(unit.CombatSystem.IsAlive);
    }

    [Fact]
    public void A_unit_whose_name_does_not_fit_the_log_buffer_still_gets_its_whole_damage_line()
    {
        // The line must come out whole, neither cut nor dropped, however long the name.
        var name = new string('T', 1100);
        var a = new Arena();
        using var _ = a;
        var unit = a.Place(Template(name, team: 1, hp: 100, defense: 0), 2, 2);
        a.Log.Clear();
        unit.CombatSystem.ReceiveDamage(Hit(unit, 7.5f));

        Assert.Equal(["Enemy: " + name + " received 7.5 damage."], a.Log.Lines);
    }

    [Theory]
    [InlineData(12f, true)]  // exactly the pool: the line, then death
    [InlineData(30f, false)] // above the pool: no "received" line
    public void A_killing_hit_writes_its_lines_and_raises_the_events_in_order(float damage, bool receivedLine)
    {
        var (a, unit, events) = Target(12, 0, team: 0);
        using var _ = a;
        unit.CombatSystem.ReceiveDamage(Hit(unit, damage));

        // The pool stops at 0, even when a hit of 30 meets 12 hit points.
        Assert.Equal(0, Hp(unit).Capacity);
        Assert.Equal(["hit 0", "die"], events);
        var expected = receivedLine ? new[] { "Player: Tom received 12 damage.", "Tom has died." } : ["Tom has died."];
        Assert.Equal(expected, a.Log.Lines);
        Assert.False(unit.CombatSystem.IsAlive);

        // A dead unit ignores every later hit: no change, no line, no event.
        a.Log.Clear();
        unit.CombatSystem.ReceiveDamage(Hit(unit, 5));
        Assert.Empty(a.Log.Lines);
        Assert.Equal(2, events.Count);
    }

    [Theory]
    [InlineData("Range", 2)]  // looked up twice: while caching and as a required stat
    [InlineData("Damage", 1)]
    public void A_unit_without_a_required_stat_is_told_it_cannot_fight(string missing, int notFoundLines)
    {
        using var a = new Arena();
        var template = missing == "Range" ? Template(range: null) : Template(damage: null);
        // Cleared just before the unit is created, because creating it is what looks up the stats
        // and writes the errors.
        a.Log.Clear();
        a.OffBoard(template);
        // The log holds back repeated lines and counts them; flushing writes out the count that
        // the check below expects.
        Platform.Log.Flush();
        var errors = a.Log.Errors.ToList();
        var notFound = "[AttributeSystem:GetAttributeByID(" + missing + ") -> Not found";
        // The second lookup is the first line's repeat, counted by the log.
        Assert.Equal(notFoundLines == 1 ? [notFound] : [notFound, notFound + " (repeated once in 0 s)"], errors.Where(e => e.StartsWith(notFound, StringComparison.Ordinal)));
        Assert.Contains("[CombatSystem:Init()] -> Attribute " + missing + " not found, Combat System will not work.", errors);
    }

    [Fact]
    public void A_new_unit_has_full_hit_points_and_its_systems_are_bound_to_it()
    {
        using var a = new Arena();
        var template = Template(hp: 80);
        // An empty pool on the template shows that a new unit is filled to its own 80 and does not
        // inherit the current value, while the template keeps its 0.
        Hp(template).Capacity = 0;
        var unit = a.OffBoard(template);
        Assert.Equal(80, Hp(unit).Capacity);
        Assert.Equal(unit.SceneObject.InstanceId, unit.uid);
        Assert.NotSame(template.AttributeSystem, unit.AttributeSystem);
        Assert.NotSame(Hp(template), Hp(unit));
        Assert.Equal(0, Hp(template).Capacity);

        // Setup hands over the same system objects, whereas creation from a template makes new
        // ones. Hit points lost by one of these two therefore show on the other.
        var shared = Entity.Setup(unit);
        Assert.Same(unit.CombatSystem, shared.CombatSystem);
        Assert.Same(unit.AttributeSystem, shared.AttributeSystem);
        Assert.False(shared.IsOnBoard);
        Assert.Equal(unit.Position, shared.Position);
    }
}
