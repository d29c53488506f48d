/*
 * Guards state that outlives a stage or a fight against leaking into the next. The first two tests
 * play real stages through Game, take references or figures before the change and compare them
 * afterwards. The third opens the recap panel once and refills the same cards through
 * FightPanels.FillCards with recaps built by hand, so each call has to undo what the one before
 * left. Figures, Recap, Card and ShownCards supply the snapshots, the input and the readings for
 * these comparisons.
 */
using System.Numerics;
using Vornel.Combat;
using Vornel.Platform;

namespace Vornel.Tests.Flow;

/// <summary>What the game keeps from one stage or fight to the next (cells and their views, the fight's figures, the recap's cards) shows nothing of the one before.</summary>
public class KeptFromStageToStageTests
{
    [Fact]
    public void The_next_stage_shows_the_same_cells_in_their_resting_colours_with_only_its_own_units()
    {
        using var game = new Game(seed: 7);
        var cat = game.PlayToFight(2, 4);
        game.Host.RunFrames(30);
        var keptCell = game.Cell(0, 1);
        // ToList fixes the units of stage one now; read after the win, the board would give the
        // next stage's units.
        var stageOne = game.Board.GetEntitiesOnBoard().OfType<Mob>().ToList();
        // A reach shown and a drop light left on as the fight ends.
        game.Board.HighlightCellsOnRange(new Vector2(2, 4), 1);
        var lit = game.Cell(0, 5);
        lit.GetComponent<Image>()!.Color = lit.GetComponent<CellBehaviour>()!.dropHighlightColor;

        game.Decide(Teams.Player);

        Assert.Equal(2, game.Loop.CurrentStageIndex);
        Assert.Same(keptCell, game.Cell(0, 1));
        // A SceneObject tests false once it is destroyed, so none of the first stage's units may
        // live on beside the new ones.
        Assert.All(stageOne, unit => Assert.False(unit.SceneObject));
        var views = game.Board.boardView!.cellViews!;
        Assert.Equal(36, views.Count);
        foreach (var view in views)
        {
            var position = view.cell!.position;
            Assert.Equal("Cell (" + position.X + ", " + position.Y + ")", view.SceneObject.Name);
            Assert.Equal(view.defaultColor, view.GetComponent<Image>()!.Color);
            var standing = game.Board.GetCellAtPosition(position)!.entity;
            var shown = Enumerable.Range(0, view.SceneObject.ChildCount).Select(view.SceneObject.GetChild).Where(c => c.GetComponent<Mob>() != null).ToList();
            Assert.Equal(standing == null ? [] : [standing.SceneObject], shown);
        }
        // The cat is back on its cell at once, not sliding in from elsewhere.
        var back = (Mob)game.Board.GetCellAtPosition(new Vector2(2, 4))!.entity!;
        Assert.Equal(cat.Name, back.Name);
        Assert.Equal(Vector3.Zero, back.SceneObject.LocalPosition);
        Assert.Equal(game.Cell(2, 4), back.SceneObject.Parent);
    }

    [Fact]
    public void Each_fight_is_counted_from_nothing_while_the_one_before_keeps_its_figures()
    {
        using var game = Game.AtStageTwo();
        var first = FightRecorder.LastFight!;
        var firstFigures = Figures(first);

        game.RunOutCountdown();
        var second = FightRecorder.Instance!.Current!;
        Assert.NotSame(first, second);
        Assert.Equal(2, second.Stage);
        Assert.Equal(game.Combat.Mobs.Where(m => m != null).Select(m => m.Name), second.Units.Select(u => u.Name));
        // RunOutCountdown returns as soon as the setup phase is left, so the new figures are read
        // before further frames can add to them.
        Assert.All(second.Units, u => Assert.Equal(0, u.DamageDealt + u.DamageTaken + u.HealthRestored));
        game.Host.RunFrames(120);
        Assert.Equal(firstFigures, Figures(first));
        game.Decide(Teams.Player);
        Assert.Same(second, FightRecorder.LastFight);
        var secondFigures = Figures(second);

        // The strip opens again for the second win.
        Assert.Equal(3, game.Loop.CurrentStageIndex);
        Assert.True(game.Shows(MomentPanels.RecapStripName));
        Assert.Equal("Stage 2 cleared!", game.TextOf("RecapStripTitle"));
        Assert.Equal(RecapStrip.StripLine(second), game.TextOf("RecapStripText"));

        game.RunOutCountdown();
        var third = FightRecorder.Instance!.Current!;
        Assert.Equal(3, third.Stage);
        Assert.All(third.Units, u => Assert.Equal(0, u.DamageDealt + u.DamageTaken + u.HealthRestored));
        game.Host.RunFrames(120);
        Assert.Equal(secondFigures, Figures(second));
    }

    /// <summary>
    /// Copies the figures into value tuples, so that a snapshot stays as it was even if the recap's
    /// units change later, and two snapshots compare by value.
    /// </summary>
    static List<(string, int, float, float, float)> Figures(FightRecap fight) =>
        [.. fight.Units.Select(u => (u.Name, u.Team, u.DamageDealt, u.DamageTaken, u.HealthRestored))];

    [Fact]
    public void A_recap_after_a_fuller_one_shows_only_its_own_cats_and_figures()
    {
        using var game = Game.AtStageTwo();
        game.Click(MomentPanels.RecapStripName);
        var cards = game.Object("FightRecapCards");

        // B dealt most with 50, so the best mark belongs on card 2; the cards keep the recap's
        // order and are not sorted by damage.
        FightPanels.FillCards(cards, Recap(("A", 30), ("B", 50), ("C", 10)));
        Assert.Equal(["RecapCard1", "RecapCard2", "RecapCard3"], ShownCards(game));
        Assert.True(Card(game, 2).Find("RecapBest")!.ActiveSelf);

        FightPanels.FillCards(cards, Recap(("D", 7)));
        Assert.Equal(["RecapCard1"], ShownCards(game));
        Assert.Equal("7", Card(game, 1).Find("RecapDealt")!.GetComponent<Text>()!.Value);
        Assert.True(Card(game, 1).Find("RecapBest")!.ActiveSelf);
        Assert.False(game.Shows("FightRecapEmpty"));

        // A best cat needs damage: with 0 dealt, the mark left on card 1 by the call before has to
        // go.
        FightPanels.FillCards(cards, Recap(("E", 0)));
        Assert.False(Card(game, 1).Find("RecapBest")!.ActiveSelf);
        Assert.Equal("0", Card(game, 1).Find("RecapDealt")!.GetComponent<Text>()!.Value);

        FightPanels.FillCards(cards, Recap());
        Assert.Empty(ShownCards(game));
        Assert.True(game.Shows("FightRecapEmpty"));

        // Beyond six, the six that did most (the earlier of equals), in the fight's order.
        FightPanels.FillCards(cards, Recap(("a", 5), ("b", 1), ("c", 9), ("d", 1), ("e", 7), ("f", 3), ("g", 1), ("h", 2)));
        Assert.Equal(6, ShownCards(game).Count);
        // By damage c, e, a, f and h come first with 9, 7, 5, 3 and 2; b takes the last place
        // ahead of d and g, which also dealt 1.
        Assert.Equal(["5", "1", "9", "7", "3", "2"], Enumerable.Range(1, 6).Select(i => Card(game, i).Find("RecapDealt")!.GetComponent<Text>()!.Value));
        Assert.False(game.Shows("FightRecapEmpty"));
    }

    /// <summary>
    /// Adds two units beyond the given cats, each with 99 damage, more than the cats in these tests
    /// deal, so a missing filter would show as an extra card or a misplaced best mark. Recap()
    /// without cats therefore still holds two units, yet has to bring up the empty notice.
    /// </summary>
    static FightRecap Recap(params (string Name, float Dealt)[] cats)
    {
        var recap = new FightRecap { Stage = 1, Winner = Teams.Player };
        foreach (var (name, dealt) in cats)
            recap.Units.Add(new UnitFigures { Name = name, Team = (int)Teams.Player, WasOnBoard = true, DamageDealt = dealt, MobId = 1 });
        // An enemy and a cat that stayed on the bench are never shown.
        recap.Units.Add(new UnitFigures { Name = "Foe", Team = (int)Teams.Enemy, WasOnBoard = true, DamageDealt = 99 });
        recap.Units.Add(new UnitFigures { Name = "Benched", Team = (int)Teams.Player, WasOnBoard = false, DamageDealt = 99 });
        return recap;
    }

    static SceneObject Card(Game game, int number) => game.Object("FightRecapCards").Find("RecapCard" + number)!;

    /// <summary>
    /// Asks for ActiveInHierarchy, so a card counts just while the panel around it is open too; the
    /// test clicks the strip first for that reason.
    /// </summary>
    static List<string> ShownCards(Game game)
    {
        var cards = game.Object("FightRecapCards");
        return [.. Enumerable.Range(0, cards.ChildCount).Select(cards.GetChild).Where(c => c.ActiveInHierarchy && c.Name.StartsWith("RecapCard", StringComparison.Ordinal)).Select(c => c.Name)];
    }
}
