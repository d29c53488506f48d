namespace Vornel.Platform;

/// <summary>The real path of a file: every symbolic link on the way (folders included) replaced by where it leads.</summary>
static class RealPaths
{
    // As many links as the operating system follows before it gives up on a loop.
    const int MostLinks = 40;

    /// <summary>The path with its links followed; the part that does not exist yet is kept as written.</summary>
    public static string Of(string fullPath)
    {
        int links = 0;
        return Follow(Path.GetFullPath(fullPath), ref links);
    }

    static string Follow(string full, ref int links)
    {
        var root = Path.GetPathRoot(full)!;
        var current = root;
        foreach (var part in full[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            var next = Path.Combine(current, part);
            var target = new FileInfo(next).LinkTarget;
            if (target is null)
            {
                current = next;
                continue;
            }
            if (++links > MostLinks)
                throw new IOException("more than " + MostLinks + " links on the way to " + full + " (a loop?)");
            // A relative target is relative to the folder holding the link.
            current = Follow(Path.GetFullPath(target, current), ref links);
        }
        return current;
    }
}
