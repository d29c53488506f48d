using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Vornel.Platform.Raylib;

/// <summary>
/// On Linux raylib's audio goes through ALSA, whose library writes a dozen error lines to the terminal for each
/// device it cannot open (a machine without a sound card, a virtual screen). While the device opens those lines
/// go nowhere; the game says in one line of its own whether it has sound. Afterwards ALSA speaks as usual.
/// </summary>
static unsafe class AlsaErrorLines
{
    static nint library;

    static delegate* unmanaged[Cdecl]<nint, int> SetHandler()
    {
        if (library == 0 && !NativeLibrary.TryLoad("libasound.so.2", out library))
            library = -1;
        if (library == -1 || !NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out var export))
            return null;
        return (delegate* unmanaged[Cdecl]<nint, int>)export;
    }

    /// <summary>Runs <paramref name="action"/> with ALSA's error lines silenced (where there is ALSA).</summary>
    public static void Silenced(Action action)
    {
        var set = OperatingSystem.IsLinux() ? SetHandler() : null;
        if (set is not null)
            set((nint)(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>)&Ignore);
        try
        {
            action();
        }
        finally
        {
            // Null puts ALSA's own handler back.
            if (set is not null)
                set(0);
        }
    }

    // ALSA's handler is variadic; the fixed arguments come first in the same registers, and the rest are ignored.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void Ignore(nint file, int line, nint function, int error, nint format) { }
}
