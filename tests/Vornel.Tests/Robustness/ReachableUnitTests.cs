/*
 * Plays timed scripts of two pointers against the arena and the full game, then drags the moved
 * cat once more to prove that it still takes presses. Play feeds a script to the PointerSimulator
 * frame by frame. Both tests keep the same order: the mouse taps the board cat, the finger brings
 * its bench cat over that cell, the mouse taps a free cell, and the finger lets go over the old
 * cell. The second tap must fall while the finger hovers, or the case is not met.
 */
using System.Numerics;
using Vornel.Platform;
using Vornel.Tests.Flow;

namespace Vornel.Tests.Robustness;

/// <summary>
/// A cat stays reachable whatever another pointer does meanwhile: finger 1 carries a bench cat over a
/// board cat's cell (which makes that cat let presses through, so the cell stays under the finger), the
/// mouse taps the board cat away to an empty cell, and finger 1 lets go. The moved cat catches presses again.
/// </summary>
public class ReachableUnitTests
{
    const int Finger = 1;
    const int Mouse = EventSystem.MousePointerId;

    // frame, pointer, what, point (window pixels at 540 × 960)
    static readonly (int Frame, int Id, char What, Vector2 At)[] twoFingersInTheArena =
    [
        (20, Finger, 'd', new(74, 843)),
        (21, Finger, 'm', new(73, 780)), (22, Finger, 'm', new(73, 740)), (23, Finger, 'm', new(72, 700)), (24, Finger, 'm', new(72, 660)), (25, Finger, 'm', new(72, 620)),
        (30, Mouse, 'd', new(232, 460)), (31, Mouse, 'u', new(232, 460)),
        (36, Finger, 'm', new(120, 560)), (37, Finger, 'm', new(160, 520)), (38, Finger, 'm', new(200, 490)), (39, Finger, 'm', new(220, 470)), (40, Finger, 'm', new(232, 460)),
        (45, Mouse, 'd', new(312, 620)), (46, Mouse, 'u', new(312, 620)),
        (55, Finger, 'u', new(232, 460)),
    ];

    /// <summary>
    /// Frames count from 1 at the start of each call, not from the host's start. The script must be
    /// in ascending frame order, because GroupBy keeps the order in which frames first appear.
    /// </summary>
    static void Play(HeadlessHost host, PointerSimulator pointer, IEnumerable<(int Frame, int Id, char What, Vector2 At)> script)
    {
        int frame = 0;
        foreach (var group in script.GroupBy(s => s.Frame))
        {
            // Runs the idle frames before the group: for a first group at frame 20 that is 19, and
            // the RunFrames(1) below is the 20th. Groups on neighbouring frames give 0.
            host.RunFrames(group.Key - frame - 1);
            foreach (var (_, id, what, at) in group)
            {
                if (what == 'd')
                    pointer.Press(id, at);
                else if (what == 'm')
                    pointer.MoveTo(id, at);
                else
                {
                    // Release takes no point, so the pointer is first moved to where it lets go.
                    pointer.MoveTo(id, at);
                    pointer.Release(id);
                }
            }
            host.RunFrames(1);
            frame = group.Key;
        }
    }

    [Fact]
    public void In_the_arena_a_cat_tapped_away_under_another_fingers_drag_can_be_dragged_again()
    {
        using var host = GameHost.Create(seed: 3);
        GameScenes.Register(host.Engine);
        // The script's points are fixed window pixels and hold only for this size; here
        // neighbouring cells lie 80 pixels apart.
        Screen.SetSize(540, 960);
        var pointer = new PointerSimulator(host);
        host.Boot(ArenaScene.Name);
        host.RunFrames(1);

        var board = Vornel.Board.BoardController.Instance!;
        // (232, 460) is the cell (2, 3), (312, 620) the free cell (3, 5), (472, 620) the free cell (5, 5).
        var tapped = board.GetCellAtPosition(new Vector2(2, 3))!.entity as Mob;
        // Without this, an empty start cell would let the Assert.Same checks below pass by
        // comparing null with null.
        Assert.NotNull(tapped);
        Play(host, pointer, twoFingersInTheArena);
        Assert.Same(tapped, board.GetCellAtPosition(new Vector2(3, 5))!.entity);
        Assert.Null(Invariants.Check());

        // The real trial: the cat must catch a new press in the cell it was tapped to.
        pointer.Drag(new Vector2(312, 620), new Vector2(472, 620));
        host.RunFrames(30);
        Assert.Same(tapped, board.GetCellAtPosition(new Vector2(5, 5))!.entity);
        Assert.Null(Invariants.Check());
    }

    [Fact]
    public void In_the_game_a_cat_tapped_away_under_another_fingers_drag_can_be_dragged_again()
    {
        using var game = new Game();
        game.PlayToFight(2, 4);
        game.Decide(Teams.Player);
        Assert.Equal(2, game.Loop.CurrentStageIndex);
        game.Click("mobOption1Button");
        // Single throws unless the chosen option left exactly one cat on the bench, the one the
        // finger carries.
        var onBench = game.BenchUnits().Single();
        var tapped = (Mob)game.Board.GetCellAtPosition(new Vector2(2, 4))!.entity!;

        // The points are taken from the live layout before any input, since the bench cat's own
        // centre moves once it is dragged.
        var from = Game.Centre(onBench.SceneObject);
        var oldCell = Game.Centre(game.Cell(2, 4));
        var freeCell = Game.Centre(game.Cell(3, 4));
        Play(game.Host, game.Pointer,
        [
            (1, Finger, 'd', from),
            (2, Finger, 'm', from + new Vector2(0, -40)), (3, Finger, 'm', from + new Vector2(0, -120)),
            (6, Mouse, 'd', oldCell), (7, Mouse, 'u', oldCell),
            (10, Finger, 'm', Vector2.Lerp(from, oldCell, 0.5f)), (11, Finger, 'm', oldCell),
            (14, Mouse, 'd', freeCell), (15, Mouse, 'u', freeCell),
            (20, Finger, 'u', oldCell),
        ]);
        game.Host.RunFrames(30);
        Assert.Same(tapped, game.Board.GetCellAtPosition(new Vector2(3, 4))!.entity);
        Assert.Null(Invariants.Check());

        game.DragToCell(tapped, 4, 4);
        game.Host.RunFrames(30);
        Assert.Same(tapped, game.Board.GetCellAtPosition(new Vector2(4, 4))!.entity);
        Assert.Null(Invariants.Check());
    }
}
