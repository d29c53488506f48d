using Vornel.Platform;

namespace Vornel.Board;

/// <summary>
/// The content the game scenes cannot be built without: the unit list and the first world, each checked as
/// it loads, and the world checked against the unit list (every level a pattern asks for is in the list).
/// </summary>
public static class GameContent
{
    public const string FirstWorldPath = BoardController.WorldPathPrefix + "1";

    /// <summary>Loads what the game needs; none when all of it loaded, else the first refused file (the root cause, as a file another one names refuses first).</summary>
    public static Resources.Refusal? FirstProblem()
    {
        lock (checking)
            return FirstProblemNow();
    }

    // The check of all content and a scene's own check take turns, so the cross-file rule runs (and writes its lines) once.
    static readonly object checking = new();

    static Resources.Refusal? FirstProblemNow()
    {
        var units = Resources.Load<MobConfig>(BoardController.MobListPath);
        var world = Resources.Load<WorldConfig>(FirstWorldPath);
        if (units != null && world != null)
        {
            var check = new ContentCheck(FirstWorldPath + ".json");
            bool valid = world.Validate(units, check: check);
            check.Close();
            if (!valid)
                Resources.Refuse(FirstWorldPath, check.Faults[0], check.FaultCount);
        }
        var refusals = Resources.Refusals;
        return refusals.Count > 0 && (Resources.RefusalOf(BoardController.MobListPath) != null || Resources.RefusalOf(FirstWorldPath) != null)
            ? refusals[0]
            : null;
    }

    /// <summary>
    /// Checks every file the game ships under its content folder, so a fault in one the game reads only later (a spell
    /// no unit learns yet, another world, a picture, the fallback font) is named when the game starts. Each fault has
    /// its line; answers the files at fault (relative to the content folder) in name order.
    /// </summary>
    public static IReadOnlyList<string> CheckAll()
    {
        var atFault = new List<string>();
        FirstProblem();
        var root = Resources.ContentRoot;
        if (!Directory.Exists(root))
            return atFault;
        // Each file loads under the loader's own lock, so a scene built meanwhile waits for one file at most.
        foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var relative = Path.GetRelativePath(root, file).Replace(Path.DirectorySeparatorChar, '/');
            var extension = Path.GetExtension(relative);
            var key = relative[..^extension.Length];
            bool sound = extension switch
            {
                ".json" => LoadData(key),
                ".ttf" => Resources.FontFile(key) is not null,
                ".png" => Resources.LoadPicture(key) is not null,
                _ => true,
            };
            if (!sound)
                atFault.Add(relative);
        }
        return atFault;
    }

    /// <summary>Starts <see cref="CheckAll"/> on a thread of its own, so the start waits for none of it; its lines go to the log.</summary>
    public static Thread CheckAllInBackground()
    {
        var thread = new Thread(() =>
        {
            try
            {
                CheckAll();
            }
            catch (Exception e)
            {
                Log.Error("[GameContent] -> Checking the content failed: " + e);
            }
        })
        {
            IsBackground = true,
            // Normal priority: the game's first scene may wait on a file it is loading.
            Name = "Content check",
        };
        thread.Start();
        return thread;
    }

    // The kind of a data file is told by where it lies; a file of no known kind is not read by the game.
    static bool LoadData(string key)
    {
        if (key == BoardController.MobListPath)
            return Resources.Load<MobConfig>(key) is not null;
        if (key.StartsWith(BoardController.WorldPathPrefix, StringComparison.Ordinal))
            return Resources.Load<WorldConfig>(key) is not null;
        if (key.StartsWith("Configs/Attributes/", StringComparison.Ordinal))
            return Resources.Load<AttributeConfig>(key) is not null;
        if (key.StartsWith("Configs/Spells/", StringComparison.Ordinal))
            return Resources.Load<Spell>(key) is not null;
        return true;
    }
}
