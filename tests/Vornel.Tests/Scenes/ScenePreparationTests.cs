/*
 * Plays from the menu into the game scene with background preparation on and off, and expects the
 * same working offer and an empty error log both ways. The switch and the request queue are
 * static, so the test sets and empties them before the Game exists and again in the finally block.
 */
using Vornel.Board;
using Vornel.Platform;
using Vornel.Tests.Flow;

namespace Vornel.Tests.Scenes;

public class ScenePreparationTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_menu_prepares_the_game_scene_in_the_background_and_Play_opens_it_as_without(bool prepared)
    {
        ScenePreparation.Enabled = prepared;
        // Requests left by an earlier test would otherwise be counted as this menu's.
        while (UiPreparation.TryTake(out _))
        {
        }
        try
        {
            using var game = new Game(seed: 4);
            if (prepared)
            {
                // Preparation runs beside the frames, so the queue is complete only after this
                // wait.
                ScenePreparation.WaitUntilDone();
                // The content is read and checked before Play: the game scene takes it from the cache.
                Assert.Null(GameContent.FirstProblem());
                var asked = new List<UiPreparation.Request>();
                while (UiPreparation.TryTake(out var request))
                    asked.Add(request);
                Assert.Contains(new UiPreparation.Request("sprites/units/cat-foe", 0), asked);
                Assert.Contains(new UiPreparation.Request("sprites/effects/ground-ring", 0), asked);
                // The theme's sizes below the title on the headless window (1080 × 1920: a canvas unit a pixel).
                Assert.Equal([76, 64, 48, 38], asked.Where(r => r.IsFont).Select(r => r.PixelSize));
                Assert.All(asked.Where(r => r.IsFont), r => Assert.Equal(Theme.Font, r.Path));
            }
            else
            {
                // Switched off, the menu must queue nothing at all.
                Assert.Equal(0, UiPreparation.Pending);
            }
            game.Play();
            game.CloseTutorial(CoreLoopController.FirstTutorialText);
            Assert.True(game.Shows("mobOption1Button"));
            Assert.Empty(game.Host.Log.Errors);
        }
        finally
        {
            ScenePreparation.Enabled = false;
            while (UiPreparation.TryTake(out _))
            {
            }
        }
    }
}
