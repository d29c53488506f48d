/*
 * Drives seeded games through simulated pointers to check how the unit card opens, what it shows,
 * where it stands and how it closes. Setup brings a game to the wanted place, Open and CloseAgain
 * perform the two halves of one gesture, and the assertions read the card through the static
 * UnitCard.Instance, so a Game must exist before Card is used. Whoever receives a Game from Setup
 * has to dispose it. The countdown test compares two runs of one seed, and the edge test checks
 * the arithmetic of CardPlace with no game at all.
 */
using System.Numerics;
using Vornel.Platform;
using Vornel.Tests.Flow;

namespace Vornel.Tests.Cards;

/// <summary>The unit card, opened and closed through the pointer simulator on the game as the player sees it.</summary>
public class UnitCardTests
{
    /// <summary>
    /// Differs from the mouse's id so that both pointers can be in play at once, as when a finger
    /// taps elsewhere while the mouse still rests on a unit.
    /// </summary>
    const int Finger = 3;
    const int Mouse = EventSystem.MousePointerId;

    /// <summary>A game with the offer of stage 1 open (after the first message), or at placing with one cat on the bench and one on the board.</summary>
    static (Game Game, SceneObject Element, Mob Unit) Setup(string where)
    {
        var game = new Game(seed: 11);
        if (where == "offer")
        {
            game.Play();
            game.CloseTutorial(CoreLoopController.FirstTutorialText);
            var option = game.Object("mobOption2Button");
            // The two objects differ here: the pointer aims at the button, but the card must show
            // the unit the popup holds for its second option.
            return (game, option, game.Loop.draftPopup!.GetComponent<MobDraftPopup>()!.option2!);
        }
        var first = game.PlayToPlacing();
        switch (where)
        {
            case "board":
                game.DragToCell(first, 2, 4);
                // Parks the mouse in a corner so that a later hover begins with a move onto the
                // unit, and its waiting time is counted from there.
                game.Pointer.MoveTo(Mouse, new Vector2(5, 5));
                return (game, first.SceneObject, first);
            case "bench":
                return (game, first.SceneObject, first);
            default:
                // Takes whichever enemy comes first. First() throws if the stage has put none on
                // the board, so such a setup fails here and not in a later assertion.
                var enemy = game.UnitsOnBoard(Teams.Enemy).First();
                return (game, enemy.SceneObject, enemy);
        }
    }

    /// <summary>
    /// Looked up on each use and never stored, because the instance belongs to the running game and
    /// tests create a new one each time.
    /// </summary>
    static UnitCard Card => UnitCard.Instance!;

    static Rect ScreenRectOf(SceneObject o) => RectTransformUtility.ScreenRect(o.GetComponent<RectTransform>()!);

    static void AssertBesideAndInside(SceneObject described)
    {
        var card = ScreenRectOf(Card.Panel!);
        var unit = ScreenRectOf(described);
        // Two rectangles overlap only if they do so on both axes. The comparisons are strict, so
        // touching edges pass: a card from x 100 to 150 beside a unit starting at 150 gives 150 <
        // 150, which is false.
        bool overlaps = card.X < unit.X + unit.Width && unit.X < card.X + card.Width && card.Y < unit.Y + unit.Height && unit.Y < card.Y + card.Height;
        Assert.False(overlaps, "the card " + card + " covers what it describes " + unit);
        // Subtracting the card's own size from the screen's keeps its far edge inside too, not
        // just its near corner.
        Assert.InRange(card.X, 0, Screen.Width - card.Width);
        Assert.InRange(card.Y, 0, Screen.Height - card.Height);
    }

    /// <summary>
    /// Leaves the pointer down, or resting on the element, so the card stays open for the caller to
    /// inspect. CloseAgain with the same word ends the gesture. The secondary press has no waiting
    /// time, so its card must be there at once.
    /// </summary>
    static void Open(Game game, string how, SceneObject element)
    {
        var at = PointerSimulator.CenterOf(element);
        switch (how)
        {
            case "hold":
                game.Pointer.Press(Finger, at);
                WaitPast(game, UnitCard.HoldSeconds, how);
                break;
            case "hover":
                game.Pointer.MoveTo(Mouse, at);
                WaitPast(game, UnitCard.HoverSeconds, how);
                break;
            default:
                game.Pointer.PressSecondary(at);
                break;
        }
    }

    /// <summary>Closed until just before <paramref name="seconds"/>, then a little past them.</summary>
    static void WaitPast(Game game, float seconds, string how)
    {
        // With a threshold of 0.5 s the card must still be closed at 0.4 s, and 0.55 s have passed
        // on return. The threshold has to be longer than 0.1 s for the first wait to be positive.
        // Whether the card did open is left to the caller to assert.
        game.Host.AdvanceSeconds(seconds - 0.1);
        Assert.False(Card.IsOpen, "the card opened before the " + how + " was long enough");
        game.Host.AdvanceSeconds(0.15);
    }

    /// <summary>
    /// Must get the same word as Open, or the wrong pointer is released. Only the hover uses the
    /// away point, which has to lie off both the unit and anything else that opens a card.
    /// </summary>
    static void CloseAgain(Game game, string how, Vector2 away)
    {
        switch (how)
        {
            case "hold":
                game.Pointer.Release(Finger);
                break;
            case "hover":
                game.Pointer.MoveTo(Mouse, away);
                break;
            default:
                game.Pointer.ReleaseSecondary();
                break;
        }
        game.Host.RunFrames(1);
    }

    /// <summary>
    /// Crosses the four places with the three gestures, twelve cases in all, so a new place or
    /// gesture needs a row for each partner.
    /// </summary>
    [Theory]
    [InlineData("offer", "hold")]
    [InlineData("offer", "hover")]
    [InlineData("offer", "right")]
    [InlineData("bench", "hold")]
    [InlineData("bench", "hover")]
    [InlineData("bench", "right")]
    [InlineData("board", "hold")]
    [InlineData("board", "hover")]
    [InlineData("board", "right")]
    [InlineData("enemy", "hold")]
    [InlineData("enemy", "hover")]
    [InlineData("enemy", "right")]
    public void A_card_opens_on_the_unit_beside_it_changes_nothing_and_closes(string where, string how)
    {
        var (game, element, unit) = Setup(where);
        using var _ = game;
        // Parent, bench count and offer state are recorded before the gesture, since they can only
        // prove "nothing changed" when compared with values from before the card opened.
        var parent = unit.SceneObject.Parent;
        int benchCount = game.Bench.MobsOnInventoryCount;
        bool offerShown = game.Loop.draftPopup != null && game.Loop.draftPopup.ActiveInHierarchy;

        Open(game, how, element);

        Assert.True(Card.IsOpen, "no card after a " + how + " on the " + where);
        // Compares references: the card has to show this very unit, not a copy of its kind.
        Assert.Same(unit, Card.ShownUnit);
        Assert.Equal(where == "enemy" ? Teams.Enemy : Teams.Player, Card.Sheet.Team);
        Assert.Contains(where == "enemy" ? "Enemy" : "Your cat", game.TextOf("UnitCardSide"));
        Assert.Equal(unit.Name, game.TextOf("UnitCardName"));
        AssertBesideAndInside(element);
        // The card is only to be looked at: the pointer still finds what lies under it.
        Assert.False(Card.Panel!.GetComponent<Image>()!.RaycastTarget);

        CloseAgain(game, how, new Vector2(Screen.Width / 2f, 5));
        game.Host.RunFrames(2);

        Assert.False(Card.IsOpen, "the card stayed after the " + how + " ended");
        // Nothing was picked, selected, dragged or moved.
        Assert.Same(parent, unit.SceneObject.Parent);
        Assert.Equal(benchCount, game.Bench.MobsOnInventoryCount);
        // Passes when nothing is selected and also when no selection object exists in the scene.
        Assert.Null(UITapSelection.Find()?.Selected);
        // Needs the offer to have been open before the gesture as well as after it, so a setup
        // that never showed the offer fails too.
        if (where == "offer")
            Assert.True(offerShown && game.Loop.draftPopup != null && game.Loop.draftPopup.ActiveInHierarchy, "the offer changed");
        Assert.Equal(CoreLoopPhases.SetupPhase, game.Loop.CurrentPhase);
    }

    [Theory]
    [InlineData(Finger)]
    [InlineData(Mouse)]
    public void A_drag_that_starts_closes_the_card_and_goes_on_as_a_drag(int pointer)
    {
        var (game, _, unit) = Setup("bench");
        using var __ = game;
        var from = PointerSimulator.CenterOf(unit.SceneObject);
        game.Pointer.Press(pointer, from);
        // Holds still past the threshold first, so the drag starts from an open card with the same
        // press still down.
        game.Host.AdvanceSeconds(UnitCard.HoldSeconds + 0.1);
        Assert.True(Card.IsOpen);

        var to = PointerSimulator.CenterOf(game.Cell(3, 4));
        for (int i = 1; i <= 4; i++)
        {
            // Goes in quarters, at 0.25, 0.5, 0.75 and 1 of the way, so the last move ends on the
            // cell's centre. The card must be gone after the first quarter.
            game.Pointer.MoveTo(pointer, Vector2.Lerp(from, to, i / 4f));
            if (i == 1)
                Assert.False(Card.IsOpen, "the card stayed open once the drag began");
        }
        game.Pointer.Release(pointer);
        game.Host.RunFrames(3);

        Assert.False(Card.IsOpen);
        Assert.True(unit.IsOnBoard, "the drag that began under the card did not land");
        Assert.Equal(new Vector2(3, 4), unit.Position);
    }

    [Fact]
    public void A_cat_of_the_recap_opens_the_card_of_its_kind()
    {
        using var game = new Game(seed: 7);
        var unit = game.PlayToPlacing();
        game.DragToCell(unit, 2, 4);
        game.RunOutCountdown();
        game.Decide(Teams.Player);
        Assert.True(game.Shows("RecapCard1"));

        Open(game, "hover", game.Object("RecapCard1"));

        Assert.True(Card.IsOpen);
        // Compares the kind's id and name, not the reference, so the recap may describe the cat
        // with another object of the same kind.
        Assert.Equal(unit.id, Card.ShownUnit!.id);
        Assert.Equal(unit.Name, game.TextOf("UnitCardName"));
        AssertBesideAndInside(game.Object("RecapCard1"));
    }

    [Fact]
    public void A_tap_elsewhere_closes_a_card_the_mouse_opened()
    {
        var (game, element, _) = Setup("board");
        using var _ = game;
        Open(game, "hover", element);
        Assert.True(Card.IsOpen);
        game.Pointer.Press(Finger, PointerSimulator.CenterOf(game.Cell(0, 0)));
        // Checked before the finger is released: the press itself has to dismiss the card.
        Assert.False(Card.IsOpen);
        game.Pointer.Release(Finger);
        // The mouse has not moved: the card it dismissed stays closed.
        game.Host.AdvanceSeconds(1);
        Assert.False(Card.IsOpen);
    }

    /// <summary>Second by second through the countdown into the fight: the phase, the countdown, the stage and the enemies left.</summary>
    static List<string> PlayStageOne(bool lookAtCard)
    {
        // Both runs use one seed and the same moves up to the mouse's resting place, so any
        // difference in the trace comes from the card.
        using var game = new Game(seed: 21);
        var cat = game.PlayToPlacing();
        game.DragToCell(cat, 1, 4);
        // The mouse rests on the cat (or away from it) through the end of the countdown and into the fight.
        if (lookAtCard)
            game.Pointer.MoveTo(Mouse, cat.SceneObject);
        else
            game.Pointer.MoveTo(Mouse, new Vector2(5, 5));
        var trace = new List<string>();
        bool seen = false;
        for (int second = 0; second < 40; second++)
        {
            game.Host.AdvanceSeconds(1);
            seen |= Card.IsOpen;
            trace.Add(game.Loop.CurrentPhase + " " + game.TextOf("SetupPhaseTimerText") + " stage " + game.Loop.CurrentStageIndex
                + " enemies " + game.UnitsOnBoard(Teams.Enemy).Count);
        }
        // Guards the comparison: if the card never opened in the watched run, or opened in the
        // plain one, equal traces would prove nothing.
        Assert.Equal(lookAtCard, seen);
        return trace;
    }

    [Fact]
    public void The_countdown_and_the_fight_run_the_same_with_a_card_open()
    {
        var plain = PlayStageOne(lookAtCard: false);
        var looked = PlayStageOne(lookAtCard: true);
        Assert.Equal(plain, looked);
        // Equal traces could also come from two runs that never left the countdown, so at least
        // one sampled second must lie in the fight.
        Assert.Contains(plain, line => line.StartsWith(nameof(CoreLoopPhases.CombatPhase), StringComparison.Ordinal));
    }

    [Fact]
    public void A_card_placed_near_an_edge_stays_inside_and_off_the_unit()
    {
        // The wide area from x 40 to 1040 leaves 40 on either side of 1080, so a card wider than
        // that can only go above or below. A unit ending at 1080 leaves no place on its right.
        var area = new Vector2(1080, 1920);
        var size = new Vector2(UnitCard.Width, UnitCard.Height);
        // Units at the four corners, the middle, an offer's width across the middle.
        foreach (var (min, max) in new[] { (new Vector2(0, 0), new Vector2(150, 150)), (new Vector2(930, 0), new Vector2(1080, 150)),
            (new Vector2(0, 1770), new Vector2(150, 1920)), (new Vector2(930, 1770), new Vector2(1080, 1920)),
            (new Vector2(465, 885), new Vector2(615, 1035)), (new Vector2(40, 700), new Vector2(1040, 1000)) })
        {
            var at = UnitCard.CardPlace(min, max, area, size, 16);
            Assert.InRange(at.X, 0, area.X - size.X);
            Assert.InRange(at.Y, 0, area.Y - size.Y);
            bool overlaps = at.X < max.X && min.X < at.X + size.X && at.Y < max.Y && min.Y < at.Y + size.Y;
            Assert.False(overlaps, "a card at " + at + " covers a unit from " + min + " to " + max);
        }
    }
}
