/*
 * Checks the log from its caller's side: when lines reach the file, how repeated errors fold into
 * a counted summary, and whether lines built in character buffers arrive whole and without
 * allocation. Log keeps its sinks and clock in static state, so tests that swap them hold on to
 * what SetSinks and SetClock return and put it back in a finally block. Run drives the repeat rule
 * by playing timed steps against a clock it moves itself, then reading back what a capture sink
 * received. The file tests use a temporary folder, and the LineWriter tests need neither sink nor
 * clock.
 */
using System.Globalization;
using Vornel.Platform.Tests.UI;

namespace Vornel.Platform.Tests;

public class LogTests
{
    /// <summary>
    /// Reads through a stream that shares read and write access, because the sink still has the
    /// file open for writing; a reader that refused to share writing could not open it then.
    /// </summary>
    static string[] ReadWhileOpen(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    [Fact]
    public void The_file_log_writes_an_error_line_at_once_and_the_rest_by_dispose()
    {
        var folder = Directory.CreateTempSubdirectory("vornel-log-");
        var path = Path.Combine(folder.FullName, "vornel.log");
        try
        {
            using (var sink = new FileLogSink(path))
            {
                sink.Write(LogLevel.Info, "starting", null);
                sink.Write(LogLevel.Error, "broken", null);
                // A game that dies now still leaves its error (and what came before it) in the file.
                Assert.Equal(["I starting", "E broken"], ReadWhileOpen(path));
                // An info line after the error is checked after the using block has disposed the
                // sink, since the sink may hold such a line back until then.
                sink.Write(LogLevel.Info, "later", null);
            }
            Assert.Equal(["I starting", "E broken", "I later"], File.ReadAllLines(path));
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    // The sink gathers 64 K characters before it encodes them: a line may fill it more than once, and a character
    // written as two (a surrogate pair) may be cut by a fill.
    [Theory]
    [InlineData(10, "Tabby Guard received 12 damage.")]
    [InlineData(65536 - 2, "x")]
    [InlineData(65536 - 3, "\U0001F63A cat")]
    [InlineData(65536 - 2, "\U0001F63A cat")]
    [InlineData(3 * 65536, "Schnurrhaar \u00E4\u00F6 \u732B")]
    public void The_file_log_keeps_long_lines_and_every_character_whole(int padding, string text)
    {
        var folder = Directory.CreateTempSubdirectory("vornel-log-");
        var path = Path.Combine(folder.FullName, "vornel.log");
        try
        {
            // A line already in the file shows that the sink appends to an existing log instead of
            // truncating it.
            File.WriteAllText(path, "I earlier" + Environment.NewLine);
            // The level prefix "I " takes two characters, so 65536 - 2 dots fill the 65536 exactly
            // and the text begins the next fill. With 65536 - 3 dots the first half of the cat's
            // surrogate pair is the last character of one fill and the second half opens the next.
            var line = new string('.', padding) + text;
            using (var sink = new FileLogSink(path))
            {
                sink.Write(LogLevel.Info, line.AsSpan(), null);
                sink.Write(LogLevel.Info, text, null);
            }
            Assert.Equal(["I earlier", "I " + line, "I " + text], File.ReadAllLines(path));
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    // A sequence is "seconds level message" steps split by ';', written through the log with that clock,
    // then the log is flushed; the expected lines are "level message" split by '|'.
    [Theory]
    [InlineData("0 E A; 1 E A; 2 E A", "E A|E A (repeated 2 times in 2 s)")]
    [InlineData("0 E A", "E A")]
    [InlineData("0 E A; 0 E B; 1 E A; 1.5 E B", "E A|E B|E A (repeated once in 1 s)|E B (repeated once in 1.5 s)")]
    [InlineData("0 E A; 1 E A; 6 E A", "E A|E A (repeated once in 1 s)|E A")]
    [InlineData("0 E A; 4.9 E A; 5 E A", "E A|E A (repeated once in 4.9 s)|E A")]
    [InlineData("0 E A; 1 E A; 7 I later", "E A|E A (repeated once in 1 s)|I later")]
    [InlineData("0 E A; 1 I between; 2 E A", "E A|I between|E A (repeated once in 2 s)")]
    [InlineData("0 I same; 0 I same; 0 I same", "I same|I same|I same")]
    [InlineData("0 I A; 0 E A; 0 E A", "I A|E A|E A (repeated once in 0 s)")]
    // Sixteen windows are kept; a seventeenth distinct error closes the oldest before it is written.
    [InlineData("0 E A; 0 E A; 1 E B; 1 E C; 1 E D; 1 E E; 1 E F; 1 E G; 1 E H; 1 E I; 1 E J; 1 E K; 1 E L; 1 E M; 1 E N; 1 E O; 1 E P; 1 E Q; 2 E A",
        "E A|E B|E C|E D|E E|E F|E G|E H|E I|E J|E K|E L|E M|E N|E O|E P|E A (repeated once in 0 s)|E Q|E A")]
    public void Repeated_error_lines_are_written_once_and_counted(string sequence, string expected)
    {
        // Trimming drops the space after each ';', so that the first part of a step is its time
        // and not an empty string.
        var steps = sequence.Split(';', StringSplitOptions.TrimEntries);
        Assert.Equal(expected.Split('|'), Run(steps));
        // Lines formatted into a caller's buffer are counted and summarised the same way.
        Assert.Equal(expected.Split('|'), Run(steps, spans: true));
    }

    [Fact]
    public void A_line_from_a_reused_buffer_reaches_the_file_and_capture_sinks_whole()
    {
        var folder = Directory.CreateTempSubdirectory("vornel-log-");
        var path = Path.Combine(folder.FullName, "vornel.log");
        var capture = new CaptureLogSink();
        try
        {
            using (var file = new FileLogSink(path))
            {
                // The swap is undone in the inner finally, before the using block disposes the
                // file sink, so the static log is not left pointing at a closed sink.
                var previous = Log.SetSinks(file, capture);
                try
                {
                    // The test writes both info lines into this same buffer, so a sink that kept
                    // the span instead of its characters would show the second text in place of
                    // the first.
                    var buffer = Log.LineBuffer;
                    Assert.True(buffer.TryWrite(CultureInfo.InvariantCulture, $"Enemy: Tom received {12.5f} damage.", out int n));
                    Log.Info(buffer[..n]);
                    // The next line reuses the buffer; the first one was copied by every sink that keeps it.
                    Assert.True(buffer.TryWrite(CultureInfo.InvariantCulture, $"Tom has died.", out n));
                    Log.Info(buffer[..n]);
                    Log.Write(LogLevel.Error, "broken".AsSpan(), null);
                }
                finally
                {
                    Log.SetSinks(previous);
                }
            }
            Assert.Equal(["I Enemy: Tom received 12.5 damage.", "I Tom has died.", "E broken"], File.ReadAllLines(path));
            Assert.Equal(["Enemy: Tom received 12.5 damage.", "Tom has died.", "broken"], capture.Lines);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public void A_repeated_error_line_and_its_summary_reach_span_sinks_without_allocating()
    {
        // The allocation count covers the current thread only, and it is read right before and
        // after the second run. The clock, its delegate and the sink are made beforehand, so they
        // stay out of the measurement.
        var clock = new StepClock();
        var previousSinks = Log.SetSinks(new NullLogSink());
        var previousClock = Log.SetClock(clock.Read);
        try
        {
            // Once before measuring, so the number formatting's first-use set-up is not counted.
            RepeatAndSummarise(clock);
            long before = GC.GetAllocatedBytesForCurrentThread();
            RepeatAndSummarise(clock);
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        finally
        {
            Log.SetClock(previousClock);
            Log.SetSinks(previousSinks);
        }
    }

    /// <summary>
    /// Time is a plain field read through one delegate, so moving the clock inside the measured
    /// stretch allocates nothing.
    /// </summary>
    sealed class StepClock
    {
        public double Now;

        public double Read() => Now;
    }

    /// <summary>
    /// The 1,500 calls lie 0.0025 s apart: the first opens the window and 1,499 repeat it, the last
    /// at 1499 × 0.0025 = 3.7475 s. The clock is not reset between calls of this method, but the
    /// jump at the end closes the window, so the next call opens a fresh one.
    /// </summary>
    static void RepeatAndSummarise(StepClock clock)
    {
        for (int i = 0; i < 1500; i++)
        {
            Log.Error("A fault repeated every tick");
            clock.Now += 0.0025;
        }
        clock.Now += Log.RepeatWindowSeconds;
        // The window closes before this line: "... (repeated 1,499 times in 3.7 s)".
        Log.Info("next".AsSpan());
    }

    [Fact]
    public void A_burst_of_thousands_is_counted_with_grouped_digits()
    {
        // Spreads 2,582 equal errors evenly from 0 to 4.99 s, inside one five-second window. The
        // first is written and the other 2,581 are counted; 4.99 s is shown rounded to one
        // decimal, as "5 s".
        var steps = Enumerable.Range(0, 2582).Select(i => (i * 4.99 / 2581).ToString(CultureInfo.InvariantCulture) + " E Not found").ToList();
        steps.Add("8 I next");
        Assert.Equal(["E Not found", "E Not found (repeated 2,581 times in 5 s)", "I next"], Run(steps));
    }

    [Fact]
    public void The_headless_host_measures_the_window_in_stepped_frames_and_summarises_when_it_closes()
    {
        // Held outside the using block because the last summary is written while the host is being
        // disposed and is read afterwards.
        CaptureLogSink log;
        using (var host = new HeadlessHost())
        {
            log = host.Log;
            host.BootEmpty();
            new SceneObject("Spammer").AddComponent<EveryFrame>().Run = () => Log.Error("broken every frame");
            // Frames 2 to 300 give 299 repeats. Frame 301 writes the error anew, and frames 302 to
            // 360 give the 59 repeats that are still uncounted in the log when the host closes.
            host.RunFrames(360);
            // Started in frame 1 (1/60 s); the window closed in frame 301, five seconds later.
            Assert.Equal(["broken every frame", "broken every frame (repeated 299 times in 5 s)", "broken every frame"], log.Errors);
        }
        // Closing the host hands the count of the last window to its log.
        Assert.Equal("broken every frame (repeated 59 times in 1 s)", log.Errors.Last());
    }

    /// <summary>
    /// Plays "seconds level message" steps through the log and returns what the sink got as "level
    /// message" lines. With spans set, each message goes through the log's shared buffer instead of
    /// as a string, and both ways must give the same result.
    /// </summary>
    static List<string> Run(IEnumerable<string> steps, bool spans = false)
    {
        // The clock lambda captures this variable, so assigning it in the loop moves the log's
        // time before the line is written.
        double now = 0;
        var capture = new CaptureLogSink();
        var previousSinks = Log.SetSinks(capture);
        var previousClock = Log.SetClock(() => now);
        try
        {
            foreach (var step in steps)
            {
                // At most three parts, so a message may hold spaces: "0 E Not found" gives "0",
                // "E" and "Not found".
                var parts = step.Split(' ', 3);
                now = double.Parse(parts[0], CultureInfo.InvariantCulture);
                var level = parts[1] == "E" ? LogLevel.Error : LogLevel.Info;
                if (spans)
                {
                    var buffer = Log.LineBuffer;
                    parts[2].AsSpan().CopyTo(buffer);
                    Log.Write(level, (ReadOnlySpan<char>)buffer[..parts[2].Length], null);
                }
                else
                {
                    Log.Write(level, parts[2], null);
                }
            }
            // Windows still open at the last step have written no summary yet; flushing closes
            // them, which is where "E A (repeated 2 times in 2 s)" comes from when no later line
            // follows.
            Log.Flush();
        }
        finally
        {
            Log.SetClock(previousClock);
            Log.SetSinks(previousSinks);
        }
        return capture.Entries.Select(e => (e.Level == LogLevel.Error ? "E " : "I ") + e.Message).ToList();
    }
    [Theory]
    [InlineData(7.5f)]
    [InlineData(0.1f)]
    [InlineData(1e-7f)]
    [InlineData(123456.78f)]
    [InlineData(-3f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_line_written_part_by_part_reads_as_the_line_joined_from_strings_and_allocates_nothing(float amount)
    {
        // Made before the measurement, as the writer fills memory its caller owns; the expected
        // string is likewise built after the count is taken.
        var buffer = new char[256];
        // Once before measuring, so the number formatting's first-use set-up is not counted.
        Write(buffer, amount, 42);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var line = Write(buffer, amount, 42);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(line.Fits);
        Assert.Equal("Enemy: Tom received " + amount.ToString(CultureInfo.InvariantCulture) + " damage, 42 times.", line.Line.ToString());
        Assert.Equal(0, allocated);
    }

    static LineWriter Write(Span<char> buffer, float amount, long times)
    {
        var line = new LineWriter(buffer);
        line.Append("Enemy: Tom received ");
        line.Append(amount);
        line.Append(" damage, ");
        line.Append(times);
        line.Append(" times.");
        return line;
    }

    [Fact]
    public void A_line_too_long_for_its_buffer_says_so_and_keeps_only_whole_parts()
    {
        // "Tom took " uses 9 of the 12 characters, and "12345.5" needs 7 where 3 are left, so the
        // number is dropped whole. The "!" would still fit but is left out too: after one part
        // fails, later parts must not be joined on as if nothing were missing.
        var line = new LineWriter(new char[12]);
        line.Append("Tom took ");
        line.Append(12345.5f);
        line.Append("!");

        Assert.False(line.Fits);
        Assert.Equal("Tom took ", line.Line.ToString());
    }
}
