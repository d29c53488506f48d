using Vornel.Platform;

namespace Vornel.Tests.Hosting;

public class CodeWarmupTests
{
    [Fact]
    public void Preparing_the_game_code_leaves_no_trace_in_the_game()
    {
        var capture = new CaptureLogSink();
        var previous = Log.SetSinks(capture);
        try
        {
            GameRandom.Seed(7);
            int[] expected = [GameRandom.Range(0, 1000), GameRandom.Range(0, 1000), GameRandom.Range(0, 1000)];
            GameRandom.Seed(7);
            var before = SceneObject.CreateTemplate("Before");

            CodeWarmup.PrepareAll([typeof(GameSetup).Assembly, typeof(Engine).Assembly]);

            var after = SceneObject.CreateTemplate("After");
            Assert.True(CodeWarmup.Prepared > 100);
            // No objects were made in between, no random numbers drawn, no lines written.
            Assert.Equal(before.InstanceId + 1, after.InstanceId);
            int[] drawn = [GameRandom.Range(0, 1000), GameRandom.Range(0, 1000), GameRandom.Range(0, 1000)];
            Assert.Equal(expected, drawn);
            Assert.Empty(capture.Lines);
        }
        finally
        {
            Log.SetSinks(previous);
            GameRandom.Unseed();
        }
    }
}
