namespace Vornel.Platform.Tests;

public class LogTests
{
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
                sink.Write(LogLevel.Info, "later", null);
            }
            Assert.Equal(["I starting", "E broken", "I later"], File.ReadAllLines(path));
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }
}
