/*
 * Checks how an attribute set links its attributes to itself, answers lookups by stat name, and
 * hands modifiers from a giver set to a receiver set. Each test creates a GameHost first, builds
 * its stats with the Kit helpers, acts, and then compares object identity, list contents and the
 * host's log. In most tests Init runs before the action; those that leave it out check how a set
 * behaves without it. Log texts are compared whole, so a changed wording or an extra error fails a
 * test.
 */
using Vornel.Platform;
using static Vornel.Tests.Kit;

namespace Vornel.Tests;

public class AttributeSystemTests
{
    [Fact]
    public void Init_sets_every_attributes_Parent()
    {
        using var host = GameHost.Create();
        var hp = Attr(Config(AttributeName.HitPoints));
        var damage = Attr(Config(AttributeName.Damage));
        var set = Set(hp, damage);
        Assert.Null(hp.ParentSet);

        set.Init(Owner("Knight"));

        Assert.Same(set, hp.ParentSet);
        Assert.Same(set, damage.ParentSet);
        Assert.Empty(host.Log.Errors);
    }

    [Fact]
    public void After_Init_a_present_stat_is_answered_from_the_cache_without_scanning()
    {
        using var host = GameHost.Create();
        var hp = Attr(Config(AttributeName.HitPoints));
        var set = Set(hp, Attr(Config(AttributeName.Damage)));
        // No lookup is made between Init and the clearing below, so the entry that answers later
        // must have been stored by Init itself.
        set.Init(Owner("Knight"));

        // Emptying the list proves that no scan takes place: the answer can only come from the cache.
        set.Attributes.Clear();

        Assert.Same(hp, set.GetAttributeByID(AttributeName.HitPoints));
        // The second call checks that answering from the cache does not use the entry up.
        Assert.Same(hp, set.GetAttributeByID(AttributeName.HitPoints));
        Assert.Empty(host.Log.Lines);
    }

    [Fact]
    public void A_missing_stat_scans_and_logs_on_every_lookup_and_is_not_cached()
    {
        using var host = GameHost.Create();
        var set = Set(Attr(Config(AttributeName.HitPoints)));
        set.Init(Owner("Knight"));

        Assert.Null(set.GetAttributeByID(AttributeName.Cooldown));
        Assert.Null(set.GetAttributeByID(AttributeName.Cooldown));
        // The log writes the line once and counts the second lookup as its repeat.
        Platform.Log.Flush();
        // Two misses give two entries: the line itself, and the repeat line that is there once the
        // log has been flushed. Had the first miss been cached as an answer, the second would have
        // logged nothing.
        Assert.Equal(["[AttributeSystem:GetAttributeByID(Cooldown) -> Not found", "[AttributeSystem:GetAttributeByID(Cooldown) -> Not found (repeated once in 0 s)"], host.Log.Errors);

        // Appended later: found by the scan on its first lookup, then cached.
        var cooldown = Attr(Config(AttributeName.Cooldown), 3);
        set.Attributes.Add(cooldown);
        Assert.Same(cooldown, set.GetAttributeByID(AttributeName.Cooldown));
        // With the attribute gone from the list a scan would find nothing, so the next answer must
        // come from the entry stored by the lookup before.
        set.Attributes.Remove(cooldown);
        Assert.Same(cooldown, set.GetAttributeByID(AttributeName.Cooldown));
        // Still the two entries from the misses: neither the successful scan nor the cached answer
        // logged an error.
        Assert.Equal(2, host.Log.Errors.Count());
    }

    [Fact]
    public void FindAttribute_answers_as_the_lookup_does_but_writes_no_line()
    {
        using var host = GameHost.Create();
        var config = Config(AttributeName.Range);
        var first = Attr(config, 1);
        var second = Attr(config, 2);
        var set = Set(first, second);

        // The set was never initialised, so this lookup has to scan. Both attributes carry the
        // name Range, and the later one in the list is answered.
        Assert.Same(second, set.FindAttribute(AttributeName.Range));
        Assert.Null(set.FindAttribute(AttributeName.Cooldown));
        // Asked twice because a miss is not cached: the second miss takes the scan again and must
        // stay just as silent.
        Assert.Null(set.FindAttribute(AttributeName.Cooldown));
        Assert.Empty(host.Log.Lines);

        // A found stat is cached like any successful lookup: the lookup keeps answering it.
        set.Attributes.Clear();
        // The list is empty by now, so this answer rests on what FindAttribute stored. The two
        // lookups share one cache.
        Assert.Same(second, set.GetAttributeByID(AttributeName.Range));
        Assert.Empty(host.Log.Lines);
    }

    [Fact]
    public void A_set_never_initialised_with_two_attributes_of_one_name_answers_the_later_and_keeps_answering_it()
    {
        using var host = GameHost.Create();
        var config = Config(AttributeName.Range);
        var first = Attr(config, 1);
        var second = Attr(config, 2);
        var set = Set(first, second);

        Assert.Same(second, set.GetAttributeByID(AttributeName.Range));
        // After the reversal the list is [second, first], and a fresh scan would answer first.
        // Getting second again shows that the earlier answer was cached.
        set.Attributes.Reverse();
        Assert.Same(second, set.GetAttributeByID(AttributeName.Range));
        Assert.Null(first.ParentSet); // a spell's set: never initialised, no Parent
        Assert.Empty(host.Log.Errors);
    }

    /// <summary>
    /// Init settles duplicates the opposite way to a lookup on a set without Init: there the later
    /// attribute wins, here the first. Code that moves a set from one path to the other can
    /// therefore see a different attribute for the same name.
    /// </summary>
    [Fact]
    public void Init_of_a_set_with_two_attributes_of_one_name_keeps_the_first_and_names_owner_and_stat()
    {
        using var host = GameHost.Create();
        var first = Attr(Config(AttributeName.Range), 1);
        var second = Attr(Config(AttributeName.Range), 2);
        var set = Set(first, second);

        set.Init(Owner("Archer"));

        Assert.Same(first, set.GetAttributeByID(AttributeName.Range));
        // The attribute that lost the name is still a full member of the set: it keeps its place
        // in the list and gets its ParentSet.
        Assert.Same(set, second.ParentSet);
        Assert.Equal(2, set.Attributes.Count);
        Assert.Equal(["[AttributeSystem:Init()] -> Archer holds two attributes named Range; the first one is used"], host.Log.Errors);
    }

    [Fact]
    public void Init_keeps_an_attribute_without_configuration_which_reads_0_and_is_reported()
    {
        using var host = GameHost.Create();
        // Flat is 50 so that the 0 read below can only come from the missing configuration, not
        // from an empty attribute.
        var bare = Attr(null, 50);
        var hp = Attr(Config(AttributeName.HitPoints, 0, 1000), 10);
        var set = Set(bare, hp);

        set.Init(Owner("Golem"));

        Assert.Equal([bare, hp], set.Attributes);
        Assert.Equal(0f, bare.Value);
        Assert.False(bare.CapacityAdd(1));
        Assert.Same(hp, set.GetAttributeByID(AttributeName.HitPoints));
        Assert.Equal(["[AttributeSystem:Init()] -> Golem: attribute 0 has no configuration; it reads 0"], host.Log.Errors);
    }

    [Fact]
    public void AddModifiers_with_a_missing_target_writes_one_line_and_still_attaches_to_the_other_target()
    {
        using var host = GameHost.Create();
        var damage = Attr(Config(AttributeName.Damage, 0, 1000), 10);
        var level = Attr(Config(AttributeName.Level), 3);
        var receiver = Set(damage, level);
        receiver.Init(Owner("Knight"));
        // The first entry names Evasion, which the receiver lacks; it comes before Damage so that
        // a miss which ended the loop would be noticed. The condition on Damage asks for Level >=
        // 3 and the receiver's Level is exactly 3, so it holds at its boundary.
        var modifier = ModFor(5, 0,
            (AttributeName.Evasion, []),
            (AttributeName.Damage, [When(AttributeName.Level, AttributeModOperator.GreaterOrEquals, 3)])).Own(AttributeName.Ricochet);
        var giver = Set(modifier, Attr(Config(AttributeName.Damage), 99)); // the second is a stat, ignored
        giver.Init(Owner("Banner"));
        var added = new List<Attribute>();
        // Subscribed before AddModifiers, since the event is raised while the modifier is being
        // attached.
        damage.OnAttributeModAdd += added.Add;

        receiver.AddModifiers(giver);

        Assert.Equal(["[AttributeSystem:GetAttributeByID(Evasion) -> Not found"], host.Log.Errors);
        Assert.Equal([modifier], damage.Modifiers);
        Assert.Equal([modifier], added);
        // 10 from the stat plus 5 from the modifier. The giver's own Damage of 99 adds nothing.
        Assert.Equal(15f, damage.Value);
        // Level is only read by the condition; being named there does not make it a target.
        Assert.Empty(level.Modifiers);
    }

    [Fact]
    public void AddModifiers_attaches_twice_when_two_entries_name_one_stat_and_RemoveModifiers_detaches_them_silently()
    {
        using var host = GameHost.Create();
        var damage = Attr(Config(AttributeName.Damage, 0, 1000), 10);
        var receiver = Set(damage);
        receiver.Init(Owner("Knight"));
        var modifier = ModFor(5, 0, (AttributeName.Damage, []), (AttributeName.Damage, [])).Own(AttributeName.Ricochet);
        var giver = Set(modifier);
        giver.Init(Owner("Banner"));
        // A second giver whose modifier has the same stat name, Ricochet, and the same target. It
        // shows whether removal goes by the giving set or merely by name.
        var other = Set(ModFor(1, 0, (AttributeName.Damage, [])).Own(AttributeName.Ricochet));
        other.Init(Owner("Other"));
        receiver.AddModifiers(other);
        receiver.AddModifiers(giver);
        // One from the other set and two from the giver, one for each of its target entries.
        Assert.Equal(3, damage.Modifiers.Count);
        int removed = 0;
        damage.OnAttributeModRemove += _ => removed++;

        receiver.RemoveModifiers(giver);

        // Both copies from the giver are gone, and the modifier of the other set is left
        // untouched.
        Assert.Equal(other.Attributes, damage.Modifiers);
        // Detaching a whole set raises no removal event, so a listener that keeps its own tally
        // must not count on one here.
        Assert.Equal(0, removed);
        Assert.Empty(host.Log.Errors);
    }

    [Fact]
    public void AddModifiers_from_a_set_of_plain_stats_attaches_nothing()
    {
        using var host = GameHost.Create();
        var damage = Attr(Config(AttributeName.Damage), 10);
        var receiver = Set(damage);
        receiver.Init(Owner("Knight"));
        var stat = Attr(Config(AttributeName.Damage), 5);
        // The target entry would fit the receiver's Damage. Only the type, which Attr leaves at
        // AttributeType.Attribute, keeps this stat from being attached.
        stat.TargetAttributeModifier.Add(new TargetAttributeMod { TargetAttributeName = AttributeName.Damage });
        var giver = Set(stat);
        giver.Init(Owner("Banner"));

        receiver.AddModifiers(giver);

        Assert.Empty(damage.Modifiers);
        Assert.Empty(host.Log.Errors);
    }

    [Fact]
    public void RemoveModifiers_of_a_set_never_attached_and_Update_change_nothing()
    {
        using var host = GameHost.Create();
        var damage = Attr(Config(AttributeName.Damage, 0, 1000), 10);
        var attached = Mod(5, 0);
        // Put straight into the list, which bypasses AddModifier. This modifier belongs to no set,
        // so removing the stranger's set must not match it.
        damage.Modifiers.Add(attached);
        var receiver = Set(damage);
        receiver.Init(Owner("Knight"));
        var stranger = Set(Mod(1, 0).Own(AttributeName.Ricochet));
        stranger.Init(Owner("Stranger"));

        receiver.RemoveModifiers(stranger);
        receiver.Update(1f, 0.016f);

        Assert.Equal([attached], damage.Modifiers);
        Assert.Equal(15f, damage.Value);
        Assert.Empty(host.Log.Lines);
    }

    /// <summary>
    /// Each row pairs the answer with the errors it must leave: none when Level is present, one
    /// when it is missing. The name in the message is the text passed as the second argument.
    /// </summary>
    [Theory]
    [InlineData(true, new string[0])]
    [InlineData(false, new[] { "[AttributeChecks:HasLevel(Goblin)] -> Unit template Goblin has no Level attribute" })]
    public void HasLevel_reports_a_unit_template_without_Level(bool withLevel, string[] expectedErrors)
    {
        using var host = GameHost.Create();
        var set = Set(Attr(Config(AttributeName.HitPoints)));
        if (withLevel)
            set.Attributes.Add(Attr(Config(AttributeName.Level), 2));

        Assert.Equal(withLevel, AttributeChecks.HasLevel(set, "Goblin"));
        Assert.Equal(expectedErrors, host.Log.Errors);
    }
}
