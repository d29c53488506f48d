using System.Reflection;

namespace Vornel;

/// <summary>The game's version as the build stamped it ("v1.2.0"; "v0.0.0-dev" for a build from source).</summary>
public static class GameVersion
{
    public static string Number { get; } = Read();

    public static string Text => "v" + Number;

    static string Read()
    {
        var stamped = typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrEmpty(stamped))
            return "0.0.0-dev";
        // A build may append "+<commit>"; the player reads the number alone.
        int plus = stamped.IndexOf('+', StringComparison.Ordinal);
        return plus < 0 ? stamped : stamped[..plus];
    }
}
