/*
 * Plays a mouse drag that is interrupted by BlockDragOnAllOwnedMobs, once for a freshly drafted
 * unit and once for a unit already placed on the board. The parent object recorded before the
 * press is the reference for both later checks: after the block, and after the late release.
 */
using System.Numerics;
using Vornel.Platform;
using Vornel.Tests.DragDrop;

namespace Vornel.Tests.Robustness;

/// <summary>A unit in a player's hand when dragging is switched off (a fight begins) goes back to where it was picked up.</summary>
public class CarriedUnitTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_unit_carried_when_the_fight_begins_goes_back_and_its_release_does_nothing(bool fromBoard)
    {
        using var s = new BoardStage();
        var unit = s.Draft();
        s.Host.RunFrames(1);
        if (fromBoard)
            s.Drag(unit, s.CellView(1, 4).SceneObject);
        // Read after the optional drag, so for the board case home is where that drag left the
        // unit.
        var home = unit.SceneObject.Parent;

        s.Pointer.Press(EventSystem.MousePointerId, PointerSimulator.CenterOf(unit.SceneObject));
        s.Pointer.MoveTo(EventSystem.MousePointerId, PointerSimulator.CenterOf(s.CellView(4, 5).SceneObject));
        s.Host.RunFrames(1);
        Assert.True(unit.GetComponent<UIDrag>()!.IsBeingDragged);

        s.Owned.BlockDragOnAllOwnedMobs();
        s.Host.RunFrames(1);
        Assert.False(unit.GetComponent<UIDrag>()!.IsBeingDragged);
        Assert.Same(home, unit.SceneObject.Parent);

        s.Pointer.Release(EventSystem.MousePointerId);
        // The extra frames let any delayed effect of the release show before the parent is checked
        // again.
        s.Host.RunFrames(30);
        Assert.Same(home, unit.SceneObject.Parent);
        s.AssertNothingLost();
        Assert.Null(Invariants.Check());
    }
}
