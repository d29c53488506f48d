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

    [Fact]
    public void Prepared_field_stores_compile_nothing_at_their_first_use()
    {
        // A layout rectangle's size (a Vector2) and position (a Vector3) go through its generic field store and the
        // types' equality comparers, which no precompiled image holds.
        var node = new SceneObject("Stores");
        var rect = node.AddComponent<RectTransform>();
        CodeWarmup.PrepareAll([typeof(Engine).Assembly]);

        long before = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        rect.SizeDelta = new System.Numerics.Vector2(12, 34);
        rect.AnchoredPosition = new System.Numerics.Vector2(5, 6);
        long compiled = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - before;

        Assert.Equal(0, compiled);
        Assert.Equal(new System.Numerics.Vector2(12, 34), rect.SizeDelta);
    }
}
