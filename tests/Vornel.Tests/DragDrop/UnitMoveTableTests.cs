using System.Numerics;
using Vornel.Platform;

namespace Vornel.Tests.DragDrop;

/// <summary>
/// A table of moves, each step checked against every name the game gives a unit's place: the board cell's
/// fields, the unit's position and on-board flag, its parent object, the container's stored element, the
/// drag's current container, the bench's slot and count, the owned registry and the snapshot.
/// </summary>
public class UnitMoveTableTests
{
    static readonly Vector2 Outside = new(1000, 100);

    // Each case starts with A on slot 1 and B on slot 2 (level 1 tanks). A step is a move and then where
    // every named unit must stand: "A>c24" drags A to the cell (2, 4), "A>s3" to slot 3, "A>out" to nowhere;
    // "E44" puts an enemy on the cell (4, 4); "C" drafts a third tank, which merges the three into M;
    // "restore" takes a snapshot and builds the board anew from it. Places: "c24", "s3", "gone".
    public static TheoryData<string, string[]> Moves => new()
    {
        { "bench to cell to cell to bench", ["A>c24 A@c24 B@s2", "A>c35 A@c35 B@s2", "A>s3 A@s3 B@s2", "A>s1 A@s1 B@s2"] },
        { "onto the other unit's cell, refused", ["A>c24 A@c24 B@s2", "B>c24 A@c24 B@s2", "B>c34 A@c24 B@c34", "A>c34 A@c24 B@c34"] },
        { "onto the other unit's slot, refused", ["A>s2 A@s1 B@s2", "B>s1 A@s1 B@s2"] },
        { "outside, from the bench and from the board", ["A>out A@s1 B@s2", "A>c24 A@c24 B@s2", "A>out A@c24 B@s2"] },
        { "onto an enemy row, from the bench and from the board", ["A>c21 A@s1 B@s2", "A>c24 A@c24 B@s2", "A>c20 A@c24 B@s2"] },
        { "onto an enemy's cell", ["E44 A@s1 B@s2", "A>c44 A@s1 B@s2", "A>c24 A@c24 B@s2", "A>c44 A@c24 B@s2"] },
        { "three of a kind merge onto the first cell", ["A>c35 A@c35 B@s2", "B>c24 A@c35 B@c24", "C A@gone B@gone M@c24"] },
        { "three of a kind on the bench merge onto its slot", ["C A@gone B@gone M@s1"] },
        { "restore after a stage", ["A>c24 A@c24 B@s2", "restore A@c24 B@s2", "A>s3 A@s3 B@s2", "A>c24 A@c24 B@s2"] },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void Every_named_place_follows_each_move(string name, string[] steps)
    {
        _ = name;
        using var s = new BoardStage();
        var cat = s.Template;
        var catTwo = BoardStage.Kind("Cat II", 8, MobClass.MeleeTank, 2);
        UnitTemplates.Current!.Provide(s.Board.mobConfig!, [cat, catTwo]);
        var units = new Dictionary<char, Mob> { ['A'] = s.Draft(), ['B'] = s.Draft() };
        s.Host.RunFrames(1);

        foreach (var step in steps)
        {
            var parts = step.Split(' ');
            var move = parts[0];
            if (move == "restore")
            {
                var before = units.ToDictionary(u => u.Key, u => u.Value.IsOnBoard ? (Vector2?)u.Value.Position : null);
                s.Board.CreateBoardSnapshot();
                s.Board.ResetStage();
                s.BuildBoard();
                s.Board.ResetFromSnapshot();
                s.Host.RunFrames(1);
                foreach (var (key, at) in before)
                    if (at != null)
                        units[key] = (Mob)s.BoardCell((int)at.Value.X, (int)at.Value.Y).entity!;
            }
            else if (move == "C")
            {
                var third = s.Draft();
                Assert.NotEmpty(MobMerger.MergeAll(s.Owned, s.Board, s.Bench));
                s.Host.RunFrames(1);
                units['C'] = third;
                units['M'] = s.Owned.GetOwnedMobs(MobClass.MeleeTank, 2).Single();
                // The merged cat grows in where it stands.
                s.Host.AdvanceSeconds(2);
            }
            else if (move[0] == 'E')
            {
                s.Enemy(move[1] - '0', move[2] - '0');
            }
            else
            {
                var unit = units[move[0]];
                var to = move[2..];
                s.Drag(unit, to == "out" ? Outside : PointerSimulator.CenterOf(Place(s, to)));
            }
            s.Host.RunFrames(30);

            foreach (var expected in parts.Skip(1))
                AssertStandsAt(s, units[expected[0]], expected[2..], step);
            int onSlots = parts.Skip(1).Count(p => p[2] == 's');
            Assert.Equal(onSlots, s.Bench.MobsOnInventoryCount);
        }
    }

    static SceneObject Place(BoardStage s, string place) =>
        place[0] == 'c' ? s.CellView(place[1] - '0', place[2] - '0').SceneObject : s.Slot(place[1] - '0');

    static void AssertStandsAt(BoardStage s, Mob unit, string place, string step)
    {
        var because = " after \"" + step + "\"";
        var cellsHolding = s.Board.cellList.Where(c => c.entity is not null && ReferenceEquals(c.entity, unit)).ToList();
        var owned = s.Owned.GetOwnedMobs().Count(m => ReferenceEquals(m, unit));
        if (place == "gone")
        {
            Assert.Empty(cellsHolding);
            Assert.Null(s.Bench.SlotOf(unit));
            Assert.Equal(0, owned);
            Assert.DoesNotContain(s.Board.cellListSnapshot, r => r.entity is not null && ReferenceEquals(r.entity, unit));
            Assert.False(unit.SceneObject, unit.Name + " still exists" + because);
            return;
        }
        Assert.True(unit.SceneObject.ActiveInHierarchy, unit.Name + " is hidden" + because);
        Assert.Equal(1, owned);
        var drag = unit.GetComponent<UIDrag>()!;
        var container = Place(s, place).GetComponent<UIDrop>()!;
        Assert.Same(Place(s, place), unit.SceneObject.Parent);
        Assert.True(Vector3.Distance(unit.SceneObject.LocalPosition, Vector3.Zero) < 0.5f, unit.Name + " is not centred" + because);
        Assert.Same(drag, container.Stored);
        Assert.Same(container, drag.CurrentContainer);
        Assert.True(InputGroup.IsInteractableAt(unit.SceneObject) && InputGroup.BlocksRaycastsAt(unit.SceneObject), unit.Name + " cannot be pressed" + because);
        if (place[0] == 'c')
        {
            var at = new Vector2(place[1] - '0', place[2] - '0');
            var cell = Assert.Single(cellsHolding);
            Assert.Equal(at, cell.position);
            Assert.Equal(unit.id, cell.entityId);
            Assert.Same(unit.SceneObject, cell.entityObject);
            Assert.True(unit.IsOnBoard, unit.Name + " is not marked on the board" + because);
            Assert.Equal(at, unit.Position);
            Assert.Null(s.Bench.SlotOf(unit));
            Assert.Equal(new Vector3(BoardView.UnitScale), unit.SceneObject.LocalScale);
        }
        else
        {
            Assert.Empty(cellsHolding);
            Assert.False(unit.IsOnBoard, unit.Name + " is still marked on the board" + because);
            Assert.Same(Place(s, place), s.Bench.SlotOf(unit));
            Assert.Same(unit, s.Bench.UnitOn(Place(s, place)));
            Assert.Equal(BoardStage.BenchScale, unit.SceneObject.LocalScale);
        }
    }
}
