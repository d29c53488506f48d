/*
 * Checks how owned units are filed by class and level, which ones are refused, and how blocking or
 * allowing drag reaches their input groups. Registry makes a fresh controller on its own scene
 * object, and the Arena supplies units off the board.
 */
using Vornel.Platform;
using static Vornel.Tests.Combat.Arena;

namespace Vornel.Tests.Combat;

public class RegistryTests
{
    static PlayerOwnedMobsController Registry() => new SceneObject("Owned").AddComponent<PlayerOwnedMobsController>();

    [Fact]
    public void Units_are_filed_by_class_and_whole_level_in_registration_order()
    {
        using var a = new Arena();
        var owned = Registry();
        // -1 stands for no registration yet.
        Assert.Equal(-1, owned.LastRegisteredMobLevel);
        var one = a.OffBoard(Template("One", level: 1));
        // Levels are cut, not rounded: 1.9 is filed under 1, and 2.7 below under 2.
        var two = a.OffBoard(Template("Two", level: 1.9f));
        var high = a.OffBoard(Template("High", mobClass: MobClass.Support, level: 2.7f));

        owned.RegisterOwnedMob(one);
        owned.RegisterOwnedMob(two);
        owned.RegisterOwnedMob(one);
        // Registering a unit twice lists it twice; duplicates are not filtered.
        Assert.Equal([one, two, one], owned.GetOwnedMobs(MobClass.MeleeTank, 1));
        Assert.Equal((MobClass.MeleeTank, 1), (owned.LastRegisteredMobClass, owned.LastRegisteredMobLevel));

        owned.RegisterOwnedMob(high);
        Assert.Equal([high], owned.GetOwnedMobs(MobClass.Support, 2));

        owned.ResetOwnedMobs();
        Assert.Empty(owned.GetOwnedMobs());
        // A reset empties the table but keeps the last registered class and level.
        Assert.Equal((MobClass.Support, 2), (owned.LastRegisteredMobClass, owned.LastRegisteredMobLevel));
    }

    [Fact]
    public void A_unit_without_a_level_is_refused_with_an_error_line()
    {
        using var a = new Arena();
        var owned = Registry();
        // The refusal is an error line, not an exception, and the table stays empty.
        owned.RegisterOwnedMob(a.OffBoard(Template("Nameless", level: null)));
        Assert.Empty(owned.GetOwnedMobs());
        Assert.Contains(a.Log.Errors, e => e.Contains("Nameless has no Level attribute", StringComparison.Ordinal));
    }

    [Fact]
    public void Allow_and_block_reach_every_registered_unit_and_add_an_input_group_only_once()
    {
        using var a = new Arena();
        var owned = Registry();
        owned.BlockDragOnAllOwnedMobs(); // no table yet: nothing happens
        var unit = a.OffBoard(Template("Dragged"));
        owned.RegisterOwnedMob(unit);

        owned.BlockDragOnAllOwnedMobs();
        var group = unit.GetComponent<InputGroup>()!;
        Assert.False(group.Interactable || group.BlocksRaycasts);
        owned.AllowDragOnAllOwnedMobs();
        // Allowing must reuse the group found after blocking, not add a second one.
        Assert.Same(group, unit.GetComponent<InputGroup>());
        Assert.True(group.Interactable && group.BlocksRaycasts);

        // After the reset the unit is no longer known, so blocking leaves its group interactable.
        owned.ResetOwnedMobs();
        owned.BlockDragOnAllOwnedMobs();
        Assert.True(group.Interactable);
    }
}
