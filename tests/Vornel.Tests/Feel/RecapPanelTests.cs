using Vornel.Combat;
using Vornel.Tests.Flow;

namespace Vornel.Tests.Feel;

public class RecapPanelTests
{
    [Fact]
    public void After_a_win_the_next_setup_opens_with_the_recap_and_the_flow_runs_as_without_it()
    {
        using var game = new Game(seed: 7);
        var unit = game.PlayToPlacing();
        game.DragToCell(unit, 2, 4);
        game.RunOutCountdown();
        game.Host.RunFrames(120);
        Assert.False(game.Shows(FightPanels.RecapPanelName));
        game.Decide(Teams.Player);

        // The same phase and countdown as ever, with the panel over the top.
        Assert.Equal(CoreLoopPhases.SetupPhase, game.Loop.CurrentPhase);
        Assert.Equal(2, game.Loop.CurrentStageIndex);
        Assert.True(game.Shows(FightPanels.RecapPanelName));
        Assert.True(game.Shows("SetupPhaseTimerObject"));
        Assert.Equal(game.Loop.SetupPhaseTimeInSeconds.ToString(), game.TextOf("SetupPhaseTimerText"));
        Assert.True(game.Shows("RecapCard1"));
        Assert.False(game.Shows("RecapCard2"));
        var fight = FightRecorder.LastFight!;
        var mine = Assert.Single(fight.PlayerUnits);
        Assert.Equal(((int)MathF.Round(mine.DamageDealt)).ToString(), game.TextOf("RecapDealt"));
        Assert.Equal(((int)MathF.Round(mine.DamageTaken)).ToString(), game.TextOf("RecapTaken"));
        Assert.Equal(mine.DamageDealt > 0, game.Shows("RecapBest"));
        game.Host.AdvanceSeconds(5);
        Assert.Equal((game.Loop.SetupPhaseTimeInSeconds - 5).ToString(), game.TextOf("SetupPhaseTimerText"));

        game.Click(FightPanels.RecapCloseName);
        Assert.False(game.Shows(FightPanels.RecapPanelName));
        Assert.Equal(CoreLoopPhases.SetupPhase, game.Loop.CurrentPhase);
    }

    [Fact]
    public void The_start_of_a_drag_hides_the_recap()
    {
        using var game = new Game(seed: 7);
        var unit = game.PlayToPlacing();
        game.DragToCell(unit, 2, 4);
        game.RunOutCountdown();
        game.Decide(Teams.Player);
        Assert.True(game.Shows(FightPanels.RecapPanelName));
        game.Click("closeButton");
        Assert.True(game.Shows(FightPanels.RecapPanelName));
        var back = game.UnitsOnBoard(Teams.Player).Single();
        game.Pointer.Press(Platform.EventSystem.MousePointerId, back.SceneObject);
        game.Pointer.MoveTo(Platform.EventSystem.MousePointerId, game.Cell(3, 5));
        game.Host.RunFrames(2);
        Assert.False(game.Shows(FightPanels.RecapPanelName));
        game.Pointer.Release(Platform.EventSystem.MousePointerId);
        game.Host.RunFrames(2);
        Assert.False(game.Shows(FightPanels.RecapPanelName));
    }

    [Fact]
    public void After_a_loss_the_main_menu_shows_the_furthest_stage_and_the_last_fight()
    {
        FightRecorder.ForgetLastFight();
        using var game = new Game(seed: 7);
        Assert.False(game.Shows(FightPanels.MenuRecapName));
        var unit = game.PlayToPlacing();
        game.DragToCell(unit, 2, 4);
        game.RunOutCountdown();
        game.Decide(Teams.Player);
        game.RunOutCountdown();
        game.Decide(Teams.Enemy);
        Assert.Equal(GameScenes.MainMenu, game.SceneName);
        Assert.True(game.Shows(FightPanels.MenuRecapName));
        Assert.Equal("Your last run reached stage 2", game.TextOf("LastRunTitle"));
        Assert.True(game.Shows("RecapCard1"));
        FightRecorder.ForgetLastFight();
    }
}
