/*
 * Plays the headless game to the setup phase after a won first stage and checks the recap strip
 * there and the cards it opens. Game.AtStageTwo supplies the start for both tests, which then act
 * through clicks, pointer moves and elapsed frames and read what is shown. Expected figures come
 * from FightRecorder.LastFight, so the texts are compared with the recorded fight and not with
 * fixed damage numbers. One test follows opening and closing by hand, the other the closing that a
 * drag, a pick or the fight causes.
 */
using Vornel.Combat;
using Vornel.Platform;
using Vornel.Tests.Flow;

namespace Vornel.Tests.Feel;

public class RecapPanelTests
{
    [Fact]
    public void After_a_win_the_strip_says_the_stage_was_cleared_then_names_the_best_cat_and_opens_the_cards_on_a_tap()
    {
        using var game = Game.AtStageTwo();

        // The same phase and countdown as ever, the strip in its own row and the offer open.
        Assert.Equal(CoreLoopPhases.SetupPhase, game.Loop.CurrentPhase);
        Assert.Equal(2, game.Loop.CurrentStageIndex);
        Assert.True(game.Shows(MomentPanels.RecapStripName));
        Assert.True(game.Shows("draftPopup"));
        Assert.False(game.Shows(MomentPanels.FullRecapName));
        Assert.Equal("Stage 1 cleared!", game.TextOf("RecapStripTitle"));
        var fight = FightRecorder.LastFight!;
        var mine = Assert.Single(fight.PlayerUnits);
        Assert.Equal(RecapStrip.StripLine(fight), game.TextOf("RecapStripText"));
        // The stage is won by taking the enemies off the board, so the cat may have dealt nothing
        // by then; the crown is expected just when its damage is above zero.
        Assert.Equal(mine.DamageDealt > 0, game.Shows("RecapStripCrown"));
        if (mine.DamageDealt > mine.HealthRestored)
            Assert.Equal("Last fight: " + mine.Name + ", " + (int)MathF.Round(mine.DamageDealt) + " damage", game.TextOf("RecapStripText"));
        Assert.Equal(game.Loop.SetupPhaseTimeInSeconds.ToString(), game.TextOf("SetupPhaseTimerText"));

        // Three seconds change the title but must not disturb the countdown: a setup phase of 30
        // seconds reads 27 here.
        game.Host.AdvanceSeconds(3);
        Assert.Equal(RecapStrip.LastFightTitle, game.TextOf("RecapStripTitle"));
        Assert.Equal((game.Loop.SetupPhaseTimeInSeconds - 3).ToString(), game.TextOf("SetupPhaseTimerText"));

        // The strip stays tappable over the offer's dim; the cards open over the bench, under the offer's card.
        game.Click(MomentPanels.RecapStripName);
        Assert.True(game.Shows(MomentPanels.FullRecapName));
        Assert.True(game.Shows("RecapCard1"));
        Assert.False(game.Shows("RecapCard2"));
        Assert.Equal(((int)MathF.Round(mine.DamageDealt)).ToString(), game.TextOf("RecapDealt"));
        Assert.Equal(((int)MathF.Round(mine.DamageTaken)).ToString(), game.TextOf("RecapTaken"));
        game.Click(MomentPanels.RecapCloseName);
        Assert.False(game.Shows(MomentPanels.FullRecapName));
        Assert.True(game.Shows(MomentPanels.RecapStripName));
        Assert.Equal(CoreLoopPhases.SetupPhase, game.Loop.CurrentPhase);
    }

    public static TheoryData<string> Starts => ["drag", "pick", "fight"];

    [Theory]
    [MemberData(nameof(Starts))]
    public void The_strip_and_the_cards_close_by_themselves_when_a_drag_a_pick_or_the_fight_begins(string start)
    {
        using var game = Game.AtStageTwo();
        game.Click(MomentPanels.RecapStripName);
        Assert.True(game.Shows(MomentPanels.FullRecapName));
        if (start == "drag")
        {
            // The cards are closed for the closeButton click and then opened again, so that the
            // drag too begins with them open.
            game.Click(MomentPanels.RecapCloseName);
            game.Click("closeButton");
            game.Click(MomentPanels.RecapStripName);
            var back = game.UnitsOnBoard(Teams.Player).Single();
            game.Pointer.Press(EventSystem.MousePointerId, back.SceneObject);
            game.Pointer.MoveTo(EventSystem.MousePointerId, game.Cell(3, 5));
            game.Host.RunFrames(2);
            // Checked before the release: the strip has to go while the unit is still held, not
            // once it is dropped.
            Assert.False(game.Shows(MomentPanels.RecapStripName));
            game.Pointer.Release(EventSystem.MousePointerId);
        }
        else if (start == "pick")
        {
            game.Click("mobOption1Button");
        }
        else
        {
            game.RunOutCountdown();
        }
        game.Host.RunFrames(2);
        Assert.False(game.Shows(MomentPanels.RecapStripName));
        Assert.False(game.Shows(MomentPanels.FullRecapName));
    }
}
