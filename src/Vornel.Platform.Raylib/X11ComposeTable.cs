using System.Runtime.InteropServices;

namespace Vornel.Platform.Raylib;

/// <summary>
/// On X11 the window's input method reads the locale's compose table (thousands of dead-key and compose
/// sequences) while the window opens, twice, which costs 15 to 30 ms of the start-up. The game takes no typed
/// text, only key presses, which do not go through that table, so it is pointed at an empty file instead.
/// A table the player chose (XCOMPOSEFILE already set) is left alone.
/// </summary>
static partial class X11ComposeTable
{
    const string Variable = "XCOMPOSEFILE";

    public static void SkipLoading()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
            return;
        // Set in the native environment, which libX11 reads; the runtime's own copy (and so child processes) keeps the player's.
        if (getenv(Variable) == 0)
            _ = setenv(Variable, "/dev/null", 0);
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint getenv(string name);

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);
}
