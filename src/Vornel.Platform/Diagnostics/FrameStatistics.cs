using System.Globalization;
using System.Text;

namespace Vornel.Platform;

/// <summary>What one window frame cost: main-thread CPU before the present and in it, wall time, managed bytes, collections.</summary>
public struct FrameSample
{
    public double CpuBeforePresentMs;

    /// <summary>The part of <see cref="CpuBeforePresentMs"/> spent in the engine's steps (the rest drew).</summary>
    public double CpuStepsMs;

    /// <summary>The part of <see cref="CpuBeforePresentMs"/> spent walking the interface into the renderer's queue (0 where not measured); the rest after the steps are the drawing calls.</summary>
    public double CpuWalkMs;
    public double CpuInPresentMs;
    public double WallMs;
    public long AllocatedBytes;
    public int Collections;

    /// <summary>The draw calls (batches) the graphics driver was given for the frame; 0 where not counted.</summary>
    public int Batches;
    public int Phase;

    /// <summary>The methods the runtime compiled on the main thread during the frame, and the time that took (a first use).</summary>
    public int CompiledMethods;
    public double CompileMs;

    /// <summary>
    /// When the frame began: UTC, to find its lines in a log of compiled methods, and the monotonic clock's seconds,
    /// to find its samples in a profile (`perf record -k mono`).
    /// </summary>
    public DateTime StartUtc;
    public double StartMonotonicSeconds;
}

/// <summary>
/// Records every frame's costs into a preallocated table (nothing is allocated per frame) and writes a
/// summary by phase when the game quits: mean, median, 99th percentile and maximum of each time and of the
/// batches drawn, the frames over 16.7 ms, the frames that allocated or collected, and the first frames after
/// each change of phase (where a scene change would hitch).
/// </summary>
public sealed class FrameStatistics
{
    FrameSample[] samples = new FrameSample[1 << 16];
    readonly List<string> phases = [];
    int count;

    public int Count => count;

    /// <summary>Seconds from the process's start to the end of the first frame's present, when the host measured it.</summary>
    public double? FirstFrameSeconds { get; set; }

    /// <summary>
    /// The main thread's CPU seconds until then: the start-up work on the window's thread, less swayed by other
    /// programs on a busy machine than the wall time.
    /// </summary>
    public double? FirstFrameMainThreadCpuSeconds { get; set; }

    public ReadOnlySpan<FrameSample> Samples => samples.AsSpan(0, count);

    /// <summary>The index of a phase name; a new name is entered once.</summary>
    public int PhaseIndex(string name)
    {
        for (int i = 0; i < phases.Count; i++)
            if (ReferenceEquals(phases[i], name) || phases[i] == name)
                return i;
        phases.Add(name);
        return phases.Count - 1;
    }

    public void Add(in FrameSample sample)
    {
        // Doubling is rare (past 18 minutes at 60 frames a second) and is itself counted as an allocation.
        if (count == samples.Length)
            Array.Resize(ref samples, samples.Length * 2);
        samples[count++] = sample;
    }

    /// <summary>The summary, by phase and for all frames after the first <paramref name="skipFrames"/> (loading).</summary>
    public string Summary(int skipFrames = 60)
    {
        var text = new StringBuilder();
        var c = CultureInfo.InvariantCulture;
        text.Append(c, $"Frames recorded: {count}; the first {Math.Min(skipFrames, count)} (loading) are left out of the tables below.\n");
        if (FirstFrameSeconds is { } first)
            text.Append(c, $"First frame presented {first:0.000} s after the process started.\n");
        if (FirstFrameMainThreadCpuSeconds is { } cpu)
            text.Append(c, $"Main thread's CPU time until then: {cpu:0.000} s.\n");
        for (int p = -1; p < phases.Count; p++)
        {
            var rows = new List<FrameSample>();
            for (int i = skipFrames; i < count; i++)
                if (p < 0 || samples[i].Phase == p)
                    rows.Add(samples[i]);
            if (rows.Count == 0)
                continue;
            text.Append(c, $"\n[{(p < 0 ? "all" : phases[p])}] {rows.Count} frames\n");
            text.Append("                        mean   median      p99      max\n");
            Row(text, "cpu before present ms", rows.Select(r => r.CpuBeforePresentMs));
            // Only a window frame's own figures have parts; a program that measures only the whole leaves them out.
            if (rows.Any(r => r.CpuStepsMs > 0 || r.CpuWalkMs > 0))
            {
                Row(text, "  of it engine steps ", rows.Select(r => r.CpuStepsMs));
                Row(text, "  of it draw walk    ", rows.Select(r => r.CpuWalkMs));
            }
            Row(text, "cpu in present ms    ", rows.Select(r => r.CpuInPresentMs));
            Row(text, "wall ms              ", rows.Select(r => r.WallMs));
            Row(text, "allocated bytes      ", rows.Select(r => (double)r.AllocatedBytes));
            Row(text, "batches              ", rows.Select(r => (double)r.Batches));
            text.Append(c, $"frames over 16.7 ms wall: {rows.Count(r => r.WallMs > 16.7)}; over 20 ms: {rows.Count(r => r.WallMs > 20)}; ");
            text.Append(c, $"before the present over 8 ms: {rows.Count(r => r.CpuBeforePresentMs > 8)}\n");
            text.Append(c, $"frames that allocated: {rows.Count(r => r.AllocatedBytes > 0)}; collections: {rows.Sum(r => r.Collections)}\n");
            if (p >= 0)
                FirstFramesOfPhase(text, p);
        }
        PhaseChanges(text);
        PhaseRuns(text);
        CostlyFrames(text, skipFrames);
        return text.ToString();
    }

    /// <summary>Frames whose CPU before the present is above this are listed one by one with their parts.</summary>
    public const double CostlyFrameMs = 6;

    // Every frame over the line after the skipped ones, with what it spent: where a rare hitch's cause is read from.
    void CostlyFrames(StringBuilder text, int skipFrames)
    {
        var c = CultureInfo.InvariantCulture;
        bool any = false;
        for (int i = skipFrames; i < count; i++)
        {
            ref readonly var s = ref samples[i];
            if (s.CpuBeforePresentMs <= CostlyFrameMs)
                continue;
            if (!any)
                text.Append(c, $"\n[costly frames] over {CostlyFrameMs} ms before the present: frame, phase, ms before the present (engine steps, draw walk), methods compiled on the main thread (their ms), collections, bytes, start (UTC, monotonic s)\n");
            any = true;
            text.Append(c, $"{i} {phases[s.Phase]}: {s.CpuBeforePresentMs:0.00} ({s.CpuStepsMs:0.00}, {s.CpuWalkMs:0.00}), compiled {s.CompiledMethods} ({s.CompileMs:0.00}), collections {s.Collections}, {s.AllocatedBytes} B, {s.StartUtc:HH:mm:ss.ffffff} {s.StartMonotonicSeconds:0.000000}\n");
        }
    }

    // Every change of phase in the order they came, with the frames of the new phase up to the next change: how many,
    // the first's and the second's CPU before the present, and the most of any of them. A change made over several
    // frames (a scene loading under a cover) shows as its run of frames, then the change to what follows.
    void PhaseRuns(StringBuilder text)
    {
        var c = CultureInfo.InvariantCulture;
        bool any = false;
        for (int i = 1; i < count;)
        {
            int from = samples[i - 1].Phase, to = samples[i].Phase;
            if (from == to)
            {
                i++;
                continue;
            }
            if (!any)
                text.Append("\n[phase runs] every change in order: the new phase's frames up to the next change, the first's and the second's cpu before the present ms, and their most\n");
            any = true;
            int end = i;
            double most = 0;
            for (; end < count && samples[end].Phase == to; end++)
                most = Math.Max(most, samples[end].CpuBeforePresentMs);
            double second = end - i > 1 ? samples[i + 1].CpuBeforePresentMs : double.NaN;
            text.Append(c, $"{phases[from]} -> {phases[to]}: {end - i} frames, {samples[i].CpuBeforePresentMs:0.00}/{second:0.00}, most {most:0.00}\n");
            i = end;
        }
    }

    // Every change from one phase to another (skipped frames included, the process's first frame not), by the pair:
    // the first two frames' CPU before the present after each change, and the most the first frame cost.
    void PhaseChanges(StringBuilder text)
    {
        var changes = new List<(int From, int To, List<(double First, double Steps, double Second)> Frames)>();
        for (int i = 1; i < count; i++)
        {
            int from = samples[i - 1].Phase, to = samples[i].Phase;
            if (from == to)
                continue;
            int at = changes.FindIndex(c => c.From == from && c.To == to);
            if (at < 0)
            {
                changes.Add((from, to, []));
                at = changes.Count - 1;
            }
            double second = i + 1 < count && samples[i + 1].Phase == to ? samples[i + 1].CpuBeforePresentMs : double.NaN;
            changes[at].Frames.Add((samples[i].CpuBeforePresentMs, samples[i].CpuStepsMs, second));
        }
        if (changes.Count == 0)
            return;
        var c = CultureInfo.InvariantCulture;
        text.Append("\n[phase changes] the first and second frame after each change, cpu before the present ms (the first's engine steps in brackets)\n");
        foreach (var (from, to, frames) in changes)
        {
            text.Append(c, $"{phases[from]} -> {phases[to]}: {frames.Count} times, first frame max {frames.Max(f => f.First):0.00};");
            foreach (var (first, steps, second) in frames)
                text.Append(c, $" {first:0.00} ({steps:0.00})/{second:0.00}");
            text.Append('\n');
        }
    }

    // The first frames after the game enters a phase, its first and second time (skipped frames included):
    // where first-use costs such as compiling a fight's code show, which the phase's totals average away,
    // beside the same frames once that code is warm.
    void FirstFramesOfPhase(StringBuilder text, int phase)
    {
        const int shown = 8;
        int start = 0;
        for (int entry = 1; entry <= 2; entry++)
        {
            while (start < count && (samples[start].Phase != phase || (start > 0 && samples[start - 1].Phase == phase)))
                start++;
            if (start >= count)
                break;
            text.Append(CultureInfo.InvariantCulture, $"entry {entry}, first frames before the present ms:");
            int i = start;
            for (; i < count && i < start + shown && samples[i].Phase == phase; i++)
                text.Append(CultureInfo.InvariantCulture, $" {samples[i].CpuBeforePresentMs:0.00}");
            text.Append('\n');
            start = i;
        }
    }

    static void Row(StringBuilder text, string name, IEnumerable<double> values)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        double Pick(double q) => sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1 < 0 ? 0 : (int)Math.Ceiling(q * sorted.Length) - 1)];
        text.Append(CultureInfo.InvariantCulture, $"{name} {sorted.Average(),8:0.000} {Pick(0.5),8:0.000} {Pick(0.99),8:0.000} {sorted[^1],8:0.000}\n");
    }
}
