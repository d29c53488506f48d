using System.Numerics;
using Vornel.Board;
using Vornel.Platform;
using Vornel.Tests.DragDrop;

namespace Vornel.Tests.Flow;

public class MergeTests
{
    // Kinds: T1 to T3 are tanks of levels 1 to 3 (no level 4), S1 a healer without a level 2.
    static readonly Dictionary<string, (int Id, MobClass Class, int Level)> kinds = new()
    {
        ["T1"] = (11, MobClass.MeleeTank, 1),
        ["T2"] = (12, MobClass.MeleeTank, 2),
        ["T3"] = (13, MobClass.MeleeTank, 3),
        ["S1"] = (21, MobClass.Support, 1),
    };

    static BoardStage Stage()
    {
        var s = new BoardStage();
        // A second level 2 tank comes after the first: the first template of the next level is the one used.
        UnitTemplates.Current!.Provide(s.Board.mobConfig!, [.. kinds.Select(k => BoardStage.Kind(k.Key, k.Value.Id, k.Value.Class, k.Value.Level)),
            BoardStage.Kind("T2b", 99, MobClass.MeleeTank, 2)]);
        return s;
    }

    static Mob Template(BoardStage s, string kind) => s.Board.mobConfig!.FindTemplate(kinds[kind].Id)!;

    /// <summary>Each step "KIND@PLACE": drafted onto the bench, then dragged to cell "cXY" or slot "sN"; "s" stays where the bench put it.</summary>
    static void Lay(BoardStage s, string layout)
    {
        foreach (var step in layout.Split(' '))
        {
            var (kind, place) = (step[..2], step[3..]);
            var unit = s.Draft(Template(s, kind));
            if (place.StartsWith('c'))
                s.Drag(unit, s.CellView(place[1] - '0', place[2] - '0').SceneObject);
            else if (place.Length > 1)
                s.Drag(unit, s.Slot(place[1] - '0'));
        }
        s.AssertNothingLost();
    }

    static SceneObject? Glow(Mob m)
    {
        for (int i = 0; i < m.SceneObject.ChildCount; i++)
            if (m.SceneObject.GetChild(i) is { } c && c && c.Name == MergeEffect.GlowName)
                return c;
        return null;
    }

    static string KindOf(Mob m) => kinds.First(k => k.Value.Id == m.id).Key;

    static string PlaceOf(BoardStage s, Mob m)
    {
        if (m.IsOnBoard)
            return "c" + (int)m.Position.X + (int)m.Position.Y;
        for (int i = 1; i <= 5; i++)
            if (ReferenceEquals(m.SceneObject.Parent, s.Slot(i)))
                return "s" + i;
        return "nowhere";
    }

    /// <summary>The player's army, sorted, after checking that every unit is counted once everywhere.</summary>
    static string Account(BoardStage s)
    {
        var owned = s.Owned.GetOwnedMobs().ToList();
        Assert.All(owned, m => Assert.True(m != null && m.SceneObject.ActiveInHierarchy, "the registry lists a unit that is gone"));
        Assert.Equal(owned.Count, owned.Distinct().Count());
        var onBoard = s.Board.cellList.Where(c => c.entity != null && c.entity.Team == 0).Select(c => (Mob)c.entity!).ToList();
        Assert.All(onBoard, m => Assert.Contains(m, owned));
        var all = new List<Mob>();
        s.Root.GetComponentsInChildren(all);
        var onBench = all.Where(m => m.Team == 0 && !m.IsOnBoard).ToList();
        Assert.Equal(owned.Count, onBoard.Count + onBench.Count);
        s.Units.Clear();
        s.Units.AddRange(owned);
        s.AssertNothingLost();
        foreach (var m in owned)
            Assert.Equal(kinds[KindOf(m)].Level, (int)m.AttributeSystem.GetAttributeByID(AttributeName.Level)!.Flat);
        return string.Join(" ", owned.Select(m => KindOf(m) + "@" + PlaceOf(s, m)).Order());
    }

    [Theory]
    [InlineData("three on the board", "T1@c14 T1@c33 T1@c05", 1, "T2@c05")]
    [InlineData("two on the board and one on the bench", "T1@c33 T1@s T1@c14", 1, "T2@c14")]
    [InlineData("three on the bench", "T1@s2 T1@s4 T1@s5", 1, "T2@s2")]
    [InlineData("no next-level template", "S1@c14 S1@s S1@s", 0, "S1@c14 S1@s1 S1@s2")]
    [InlineData("no level 4 for three level 3", "T3@c14 T3@c15 T3@s", 0, "T3@c14 T3@c15 T3@s1")]
    [InlineData("a fourth of the same kind stays", "T1@c24 T1@s T1@c13 T1@s", 1, "T1@s2 T2@c13")]
    [InlineData("two of a kind stay", "T1@c24 T1@s S1@s", 0, "S1@s2 T1@c24 T1@s1")]
    [InlineData("a merge that makes a third level 2 merges on", "T2@c14 T2@s T1@c33 T1@s T1@s", 2, "T3@c14")]
    public void Three_of_a_kind_become_one_of_the_next_level_and_every_unit_is_accounted_for(string what, string layout, int merges, string after)
    {
        using var s = Stage();
        Lay(s, layout);

        var results = MobMerger.MergeAll(s.Owned, s.Board, s.Bench);
        s.Host.RunFrames(40);

        Assert.True(merges == results.Count, what);
        Assert.Equal(after, Account(s));
        Assert.All(results, r => Assert.True(InputGroup.IsInteractableAt(r.NewUnit.SceneObject), "a merged unit is draggable like the three were"));
        Assert.Empty(MobMerger.MergeAll(s.Owned, s.Board, s.Bench));
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    [InlineData(4f)]
    public void The_three_are_seen_coming_together_while_the_model_already_holds_the_new_unit(float timeScale)
    {
        using var s = Stage();
        Lay(s, "T1@c14 T1@c34 T1@s");
        GameTime.TimeScale = timeScale;
        var merged = Assert.Single(MobMerger.MergeAll()).NewUnit;
        var scale = BoardView.UnitScale;

        // The merge is done at once: the new unit stands on the first one's cell in the model.
        Assert.True(merged.IsOnBoard);
        Assert.Equal(new Vector2(1, 4), merged.Position);
        var show = SceneFinder.FindObject(MergeMove.LayerName)!.GetComponent<MergeMove>()!;
        var ghosts = Enumerable.Range(1, 3).Select(i => SceneFinder.FindObject("MergingCat" + i)!).ToList();
        var target = MergeMove.CentreOf(merged.SceneObject).Centre;
        float Spread() => ghosts.Max(g => Vector2.Distance(MergeMove.CentreOf(g).Centre, target));
        float start = Spread();
        Assert.True(start > 100, "the three do not start where they stood");

        // Halfway they are closer together and the new unit is growing in; the time scale of a fight does not matter.
        s.Host.RunFrames(20);
        Assert.True(show.Gathering);
        Assert.InRange(Spread(), 1, start * 0.8f);
        Assert.True(merged.SceneObject.LocalScale.X < scale);
        Assert.False(SceneFinder.FindObject(MergeMove.LevelUpName)!.ActiveSelf);

        // After 0.7 s they have met: the new unit has its size, and "Level up!" shows over it.
        s.Host.RunFrames(25);
        Assert.False(show.Gathering);
        Assert.Equal(scale, merged.SceneObject.LocalScale.X, 3);
        var label = SceneFinder.FindObject(MergeMove.LevelUpName)!;
        Assert.True(label.ActiveInHierarchy);
        Assert.Equal(MergeMove.LevelUpText, label.GetComponent<Text>()!.Value);

        s.Host.RunFrames(70);
        Assert.Null(SceneFinder.FindObject(MergeMove.LayerName));
        Assert.Equal(scale, merged.SceneObject.LocalScale.X, 3);
        GameTime.TimeScale = 1;
    }

    [Fact]
    public void The_merged_unit_glows_briefly_and_comes_from_the_first_next_level_template()
    {
        using var s = Stage();
        Lay(s, "T1@c14 T1@s T1@s");
        var merged = Assert.Single(MobMerger.MergeAll()).NewUnit;
        Assert.Equal(12, merged.id);
        Assert.NotNull(Glow(merged));
        s.Host.RunFrames(60);
        Assert.Null(Glow(merged));
        Assert.Contains(s.Log.Infos, l => l.Contains("Merged three MeleeTank units of level 1"));
    }

    [Fact]
    public void Units_restored_from_the_snapshot_merge_with_a_benched_one_and_leave_the_snapshot()
    {
        using var s = Stage();
        Lay(s, "T1@c14 T1@c33 T1@s S1@c25");
        // No merge ran in this stage (one of the three was being carried when the third came, say).
        s.Board.CreateBoardSnapshot();

        // The next stage: a fresh board, the army back from the snapshot, then the setup-phase merge.
        s.Board.ResetStage();
        s.BuildBoard();
        s.Board.ResetFromSnapshot();
        s.Host.RunFrames(70);
        Assert.Equal("S1@c25 T1@c14 T1@c33 T1@s1", Account(s));
        var result = Assert.Single(MobMerger.MergeAll());
        s.Host.RunFrames(40);

        Assert.Equal("S1@c25 T2@c14", Account(s));
        Assert.Equal(new Vector2(1, 4), result.Cell);
        // The snapshot follows: the merged units are out, the new one stands where it stands.
        Assert.Equal(["T2@(1, 4)", "S1@(2, 5)"], s.Board.cellListSnapshot.Select(r => KindOf((Mob)r.entity!) + "@(" + r.position.X + ", " + r.position.Y + ")"));
        Assert.All(s.Board.cellListSnapshot, r => Assert.True(r.entity != null && r.entity.SceneObject));

        // And the stage after that brings back exactly that army.
        s.Board.CreateBoardSnapshot();
        s.Board.ResetStage();
        s.BuildBoard();
        s.Board.ResetFromSnapshot();
        s.Host.RunFrames(70);
        Assert.Equal("S1@c25 T2@c14", Account(s));
    }

    [Fact]
    public void A_unit_a_pointer_is_carrying_does_not_merge_until_it_is_put_down()
    {
        using var s = Stage();
        Lay(s, "T1@c14 T1@s T1@s");
        var carried = s.Units[2];
        s.Pointer.Press(1, PointerSimulator.CenterOf(carried.SceneObject));
        s.Pointer.MoveTo(1, new Vector2(540, 1300));
        Assert.Empty(MobMerger.MergeAll());
        s.Pointer.MoveTo(1, PointerSimulator.CenterOf(s.CellView(4, 4).SceneObject));
        s.Pointer.Release(1);
        s.Host.RunFrames(30);

        Assert.Single(MobMerger.MergeAll());
        s.Host.RunFrames(40);
        Assert.Equal("T2@c14", Account(s));
    }
}
