/*
 * Checks the text summary made from recorded frame samples: phase changes, costly frames, batch
 * counts and the parts of a frame. Each sample refers to its phase by an index that the same
 * statistics object gives out for the name, so samples are built against the object they are added
 * to. The expected strings are exact, so a change to the summary's layout or rounding shows up
 * here.
 */
namespace Vornel.Platform.Tests;

public class FrameStatisticsTests
{
    /// <summary>
    /// Steps take half of each frame's time, which gives the figures in brackets in the summary: a
    /// 40 ms frame shows as 40.00 (20.00).
    /// </summary>
    static FrameStatistics Run(params (string Phase, double Ms, int Batches)[] frames)
    {
        var stats = new FrameStatistics();
        foreach (var (phase, ms, batches) in frames)
            stats.Add(new FrameSample { CpuBeforePresentMs = ms, CpuStepsMs = ms / 2, Batches = batches, Phase = stats.PhaseIndex(phase) });
        return stats;
    }

    [Fact]
    public void Every_change_of_phase_lists_its_first_two_frames_by_the_pair_it_went_between()
    {
        var summary = Run(("Main", 1, 3), ("Main", 1, 3), ("Game", 40, 5), ("Game", 2, 5), ("Main", 12, 3), ("Game", 9, 5), ("Game", 1, 5)).Summary(skipFrames: 0);

        // Game is entered twice: at 40 ms followed by 2 ms, and at 9 ms followed by 1 ms. The
        // maximum looks at the first frames only.
        Assert.Contains("Main -> Game: 2 times, first frame max 40.00; 40.00 (20.00)/2.00 9.00 (4.50)/1.00\n", summary);
        // A change whose phase lasted one frame (the run ended) has no second frame.
        Assert.Contains("Game -> Main: 1 times, first frame max 12.00; 12.00 (6.00)/", summary);
        Assert.DoesNotContain("Main -> Main", summary);
    }

    [Fact]
    public void Only_frames_over_the_line_after_the_skipped_ones_are_listed_with_what_they_compiled()
    {
        var stats = new FrameStatistics();
        var start = new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc);
        foreach (var (ms, compiled) in new[] { (9.0, 1), (2.0, 0), (7.5, 2), (6.0, 0) })
            stats.Add(new FrameSample { CpuBeforePresentMs = ms, CpuStepsMs = 4, CompiledMethods = compiled, CompileMs = compiled * 1.5, Collections = 1, AllocatedBytes = 64, StartUtc = start, StartMonotonicSeconds = 12.5, Phase = stats.PhaseIndex("Game") });

        // Takes the text after the heading, then drops the rest of the heading's line and the
        // empty piece after the last line break. The leading 2 in the expected row is the frame's
        // index, counted from zero with the skipped frame included.
        var listed = stats.Summary(skipFrames: 1).Split("[costly frames]")[1].Split('\n')[1..^1];

        // The first frame is skipped, the 2 ms one is under the line and the 6 ms one on it.
        Assert.Equal(["2 Game: 7.50 (4.00, 0.00), compiled 2 (3.00), collections 1, 64 B, 03:04:05.000000 12.500000"], listed);
    }

    /// <summary>
    /// The seven batch counts add up to 29, and 29 / 7 = 4.143. Without the first four, 3 + 5 + 5 =
    /// 13 remain, and 13 / 3 = 4.333.
    /// </summary>
    [Theory]
    [InlineData(0, "batches                  4.143    5.000    5.000    5.000")]
    [InlineData(4, "batches                  4.333    5.000    5.000    5.000")]
    public void The_batches_are_summarised_like_the_times_after_the_skipped_frames(int skip, string row)
    {
        var summary = Run(("Main", 1, 3), ("Main", 1, 3), ("Game", 40, 5), ("Game", 2, 5), ("Main", 12, 3), ("Game", 9, 5), ("Game", 1, 5)).Summary(skip);

        Assert.Contains(row, summary.Split("\n[")[1]);
    }

    [Fact]
    public void A_frame_measured_in_parts_shows_its_steps_and_walk_and_a_whole_only_measure_shows_neither()
    {
        var parts = new FrameStatistics();
        parts.Add(new FrameSample { CpuBeforePresentMs = 1, CpuStepsMs = 0.25, CpuWalkMs = 0.5, Phase = parts.PhaseIndex("Arena") });
        var whole = new FrameStatistics();
        whole.Add(new FrameSample { CpuBeforePresentMs = 1, Phase = whole.PhaseIndex("floor") });

        var summary = parts.Summary(skipFrames: 0);
        Assert.Contains("  of it engine steps     0.250", summary);
        Assert.Contains("  of it draw walk        0.500", summary);
        Assert.DoesNotContain("of it", whole.Summary(skipFrames: 0));
    }
}
