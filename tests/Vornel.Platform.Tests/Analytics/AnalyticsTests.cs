/*
 * Checks what becomes of analytics events logged through the static entry point, which hands them
 * to whichever sink is currently set. Two tests read the events recorded by a headless host, and
 * two set a sink that writes JSON lines to a file. SetSink returns the sink it replaces, so a test
 * can put the earlier one back when it is done.
 */
using System.Text.Json;

namespace Vornel.Platform.Tests.Analytics;

public class AnalyticsTests
{
    [Fact]
    public void A_select_content_event_carries_the_level_as_a_64_bit_integer()
    {
        using var host = new HeadlessHost();
        int stageNumber = 3;

        Platform.Analytics.LogEvent(Platform.Analytics.EventSelectContent, new AnalyticsParameter(Platform.Analytics.ParameterLevel, stageNumber));

        var e = Assert.Single(host.Analytics.Events);
        Assert.Equal("select_content", e.Name);
        var level = e.Find("level")!.Value;
        // The parameter was built from an int, yet it has to arrive as a Long, so the value is
        // compared with 3L.
        Assert.Equal(AnalyticsValueKind.Long, level.Kind);
        Assert.Equal(3L, level.Value);
    }

    [Fact]
    public void The_file_sink_appends_one_json_line_per_event_and_writes_everything_on_dispose()
    {
        var path = Path.Combine(Path.GetTempPath(), "vornel-analytics-" + Guid.NewGuid().ToString("N"), "analytics.jsonl");
        try
        {
            // The sink is disposed at the end of this block, before the file is read, because the
            // test relies on disposal to write out whatever is still held back.
            using (var sink = new JsonLinesAnalyticsSink(path))
            {
                var previous = Platform.Analytics.SetSink(sink);
                try
                {
                    // The quotes inside "kind" force the writer to escape them. Quarters are exact
                    // in binary, so the last ratio, 50 / 4.0, can be compared with 12.5 without a
                    // tolerance.
                    for (int i = 1; i <= 50; i++)
                        Platform.Analytics.LogEvent("select_content", new AnalyticsParameter("level", (long)i), new AnalyticsParameter("ratio", i / 4.0), new AnalyticsParameter("kind", "stage \"" + i + "\""));
                }
                finally
                {
                    Platform.Analytics.SetSink(previous);
                }
            }

            var lines = File.ReadAllLines(path);
            Assert.Equal(50, lines.Length);
            using var last = JsonDocument.Parse(lines[^1]);
            var p = last.RootElement.GetProperty("params");
            Assert.Equal("select_content", last.RootElement.GetProperty("event").GetString());
            Assert.Equal(JsonValueKind.Number, p.GetProperty("level").ValueKind);
            Assert.Equal(50L, p.GetProperty("level").GetInt64());
            Assert.Equal(12.5, p.GetProperty("ratio").GetDouble());
            Assert.Equal("stage \"50\"", p.GetProperty("kind").GetString());
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
        }
    }

    [Fact]
    public void After_dispose_the_file_sink_drops_events_quietly()
    {
        using var host = new HeadlessHost();
        var path = Path.Combine(Path.GetTempPath(), "vornel-analytics-" + Guid.NewGuid().ToString("N"), "analytics.jsonl");
        var sink = new JsonLinesAnalyticsSink(path);
        // Disposed before it is set, so the event, the flush and the second Dispose below all meet
        // a sink that is already closed.
        sink.Dispose();
        Platform.Analytics.SetSink(sink);

        Platform.Analytics.LogEvent("select_content", new AnalyticsParameter("level", 1L));
        Platform.Analytics.Flush();
        sink.Dispose();

        Assert.Empty(host.Log.Errors);
        Assert.False(File.Exists(path));
    }

    [Fact]
    public void An_event_with_an_unnamed_parameter_is_dropped_with_an_error_line()
    {
        using var host = new HeadlessHost();
        Platform.Analytics.LogEvent("select_content", new AnalyticsParameter("", 1L));
        // One unnamed parameter costs the whole event, not just that parameter.
        Assert.Empty(host.Analytics.Events);
        Assert.Contains(host.Log.Errors, l => l.Contains("without a name"));
    }
}
