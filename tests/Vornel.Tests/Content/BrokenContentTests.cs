using Vornel.Board;
using Vornel.Platform;

namespace Vornel.Tests.Content;

/// <summary>
/// The broken-content corpus (Content/Broken): each file replaces one content file of a copy of the game's
/// content. Its first line names the file it replaces and what the error line must name ("// target | file and
/// JSON path"). Loading must write that line, refuse the file, never throw, and the game scene must show the
/// message panel instead of a half-built board.
/// </summary>
public class BrokenContentTests
{
    static readonly string CorpusFolder = Path.Combine(AppContext.BaseDirectory, "Content", "Broken");

    public static TheoryData<string> Corpus()
    {
        var data = new TheoryData<string>();
        foreach (var file in Directory.GetFiles(CorpusFolder).Order(StringComparer.Ordinal))
            data.Add(Path.GetFileName(file));
        return data;
    }

    [Fact]
    public void The_corpus_holds_at_least_thirty_files() => Assert.True(Corpus().Count >= 30, "only " + Corpus().Count + " broken files");

    [Theory]
    [MemberData(nameof(Corpus))]
    public void A_broken_file_is_named_with_its_field_refused_and_shown_to_the_player(string name)
    {
        var text = File.ReadAllText(Path.Combine(CorpusFolder, name));
        var header = text[..text.IndexOf('\n')].TrimStart('/', ' ').Split('|', StringSplitOptions.TrimEntries);
        var (target, expected) = (header[0], header[1]);
        using var content = new BrokenCopy(target, Path.GetExtension(name), text);
        var host = content.Host;

        // The check of all content at start names the file, even one the game reads only later (a spell no unit learns, the fallback font).
        Assert.Contains(name.EndsWith(".ttf", StringComparison.Ordinal) ? target + ".ttf" : expected[..expected.IndexOf(' ', StringComparison.Ordinal)], GameContent.CheckAll());
        if (name.EndsWith(".ttf", StringComparison.Ordinal))
        {
            Assert.Contains(host.Log.Errors, e => e.Contains("\"" + expected + "\"", StringComparison.Ordinal) && e.Contains("not a TrueType or OpenType font", StringComparison.Ordinal));
            return;
        }

        var problem = GameContent.FirstProblem();
        Assert.True(host.Log.Errors.Any(e => e.Contains("[Content] -> " + expected, StringComparison.Ordinal)), "no line names " + expected + "; the lines:\n" + string.Join("\n", host.Log.Errors));

        if (problem == null)
        {
            Assert.StartsWith("Configs/Spells/", target, StringComparison.Ordinal);
            return;
        }
        // The player sees the panel in place of the game scene, and "space" goes back to the menu.
        int errorsBefore = host.Log.Errors.Count();
        host.Boot(GameScenes.CoreLoop);
        host.RunFrames(3);
        Assert.NotNull(SceneFinder.FindObject("ContentErrorPanel"));
        Assert.Null(SceneFinder.FindObjectOfType<CoreLoopController>());
        // The panel names the file at fault (the one the expected line names, not a file it refers to) and the fault.
        int cut = expected.IndexOf(' ', StringComparison.Ordinal);
        Assert.Equal(expected[..cut], SceneFinder.FindObject("ContentErrorFile")!.GetComponent<Text>()!.Value);
        Assert.StartsWith(expected[(cut + 1)..], SceneFinder.FindObject("ContentErrorText")!.GetComponent<Text>()!.Value);
        Assert.Equal(errorsBefore, host.Log.Errors.Count());
        host.PressKey("space");
        host.RunFrames(2);
        Assert.Equal(GameScenes.MainMenu, SceneLoader.ActiveSceneName);
    }

    [Fact]
    public void The_real_content_loads_without_a_fault()
    {
        using var host = GameHost.Create();
        Assert.Null(GameContent.FirstProblem());
        Assert.Empty(GameContent.CheckAll());
        foreach (var spell in Directory.GetFiles(Path.Combine(Resources.ContentRoot, "Configs", "Spells")))
            Assert.NotNull(Resources.Load<Spell>("Configs/Spells/" + Path.GetFileNameWithoutExtension(spell)));
        foreach (var font in Directory.GetFiles(Path.Combine(Resources.ContentRoot, "fonts")))
            Assert.NotNull(Resources.FontFile("fonts/" + Path.GetFileName(font)));
        Assert.Empty(host.Log.Errors);
    }

    [Fact]
    public void The_check_in_the_background_runs_beside_the_game_scene_and_names_a_broken_font_once()
    {
        var text = File.ReadAllText(Path.Combine(CorpusFolder, "font-not-a-font.ttf"));
        using var content = new BrokenCopy("fonts/Quicksand-Bold", ".ttf", text);
        var host = content.Host;

        var check = GameContent.CheckAllInBackground();
        // The main thread builds the game scene meanwhile, loading the same files.
        host.Boot(GameScenes.CoreLoop);
        host.RunFrames(30);
        Assert.True(check.Join(TimeSpan.FromSeconds(60)), "the check did not end");

        Assert.NotNull(CoreLoopController.Instance);
        var errors = host.Log.Errors.ToList();
        Assert.Single(errors, e => e.Contains("\"fonts/Quicksand-Bold\"", StringComparison.Ordinal) && e.Contains("not a TrueType or OpenType font", StringComparison.Ordinal));
        Assert.DoesNotContain(errors, e => e.Contains("[Content]", StringComparison.Ordinal) || e.Contains("failed", StringComparison.Ordinal));
    }

    /// <summary>A copy of the game's data files and pictures with one file replaced (no fonts: a broken font is the only one).</summary>
    sealed class BrokenCopy : IDisposable
    {
        readonly string root = Path.Combine(Path.GetTempPath(), "vornel-broken-" + Guid.NewGuid().ToString("N"));

        public BrokenCopy(string target, string extension, string text)
        {
            var real = Path.Combine(AppContext.BaseDirectory, "content");
            // Copied, not linked: a link leading out of the content folder is refused.
            foreach (var folder in new[] { "Configs", "sprites" })
            {
                foreach (var file in Directory.GetFiles(Path.Combine(real, folder), "*", SearchOption.AllDirectories))
                {
                    var copy = Path.Combine(root, Path.GetRelativePath(real, file));
                    Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
                    File.Copy(file, copy);
                }
            }
            Directory.CreateDirectory(Path.Combine(root, "fonts"));
            var replaced = Path.Combine(root, target + extension);
            Directory.CreateDirectory(Path.GetDirectoryName(replaced)!);
            File.WriteAllText(replaced, text);
            Host = GameHost.Create(contentRoot: root);
            GameScenes.Register(Host.Engine);
        }

        public HeadlessHost Host { get; }

        public void Dispose()
        {
            Host.Dispose();
            Directory.Delete(root, recursive: true);
        }
    }
}
