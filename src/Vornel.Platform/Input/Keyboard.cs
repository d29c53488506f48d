namespace Vornel.Platform;

/// <summary>Keys that went down in the current frame, named in lower case ("space", "escape", "a").</summary>
public static class Keyboard
{
    static readonly HashSet<string> wentDown = new(StringComparer.OrdinalIgnoreCase);
    static readonly HashSet<string> pending = new(StringComparer.OrdinalIgnoreCase);

    public static bool WentDown(string key) => wentDown.Contains(key);

    /// <summary>Called by a host (or a test) to report a key press; it counts in the next frame.</summary>
    public static void Press(string key) => pending.Add(key);

    /// <summary>Moves the presses reported since the last frame into the current frame.</summary>
    internal static void BeginFrame()
    {
        wentDown.Clear();
        foreach (var key in pending)
            wentDown.Add(key);
        pending.Clear();
    }

    internal static void Reset()
    {
        wentDown.Clear();
        pending.Clear();
    }
}
