using System.Diagnostics;
using System.IO.Compression;

namespace Vornel.Platform.Tests.Window;

/// <summary>
/// A test that starts the built game in a real window. It runs where xvfb-run (or a display) is present
/// and is skipped with the reason otherwise; with VORNEL_WINDOW_TESTS=1 (as CI sets it) a missing
/// Xvfb is a failure instead of a skip.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (WindowTestSupport.XvfbRun == null && Environment.GetEnvironmentVariable("VORNEL_WINDOW_TESTS") != "1")
            Skip = "no xvfb-run on this machine (install the xvfb package, or set VORNEL_WINDOW_TESTS=1 to require it)";
    }
}

static class WindowTestSupport
{
    public static string? XvfbRun => FindOnPath("xvfb-run");

    public static string? FindOnPath(string program)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            var candidate = Path.Combine(dir, program);
            if (File.Exists(candidate))
                return candidate;
        }
        return null;
    }

    public static string RepoRoot
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Vornel.slnx")))
                    return dir.FullName;
            throw new InvalidOperationException("Vornel.slnx not found above " + AppContext.BaseDirectory);
        }
    }

    static string Configuration => AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";

    /// <summary>
    /// The game's built executable (a .dll run with dotnet). It is built once per test run, even when a build
    /// is there: `dotnet test` builds only the test projects, so an older build would otherwise be tested.
    /// </summary>
    public static string DesktopDll() => desktopDll.Value;

    static readonly Lazy<string> desktopDll = new(() =>
    {
        var project = Path.Combine(RepoRoot, "src", "Vornel.Desktop");
        using var build = Process.Start(new ProcessStartInfo("dotnet", ["build", project, "-c", Configuration, "-v", "q", "-nologo"]) { UseShellExecute = false })!;
        build.WaitForExit();
        Assert.True(build.ExitCode == 0, "building the game failed");
        return Path.Combine(project, "bin", Configuration, "net10.0", "Vornel.Desktop.dll");
    });

    /// <summary>Starts the game under xvfb-run with a virtual screen of the given size.</summary>
    public static Process StartGame(int width, int height, IDictionary<string, string> environment, Action<string>? output = null)
    {
        var xvfb = XvfbRun ?? throw new InvalidOperationException("xvfb-run is required for window tests (apt-get install xvfb)");
        return Start(new ProcessStartInfo(xvfb, ["-a", "-s", $"-screen 0 {width}x{height}x24", "dotnet", DesktopDll()]), environment, output);
    }

    /// <summary>Starts the game on an X display that is already running.</summary>
    public static Process StartGameOnDisplay(string display, IDictionary<string, string> environment, Action<string>? output = null)
    {
        var info = new ProcessStartInfo("dotnet", [DesktopDll()]);
        info.Environment["DISPLAY"] = display;
        return Start(info, environment, output);
    }

    /// <summary>Starts the game with no X display to open its window on.</summary>
    public static Process StartGameWithoutDisplay(IDictionary<string, string> environment)
    {
        var info = new ProcessStartInfo("dotnet", [DesktopDll()]);
        info.Environment.Remove("DISPLAY");
        return Start(info, environment);
    }

    // Every line the game writes to its standard output or error goes to output, when given.
    static Process Start(ProcessStartInfo info, IDictionary<string, string> environment, Action<string>? output = null)
    {
        info.UseShellExecute = false;
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        info.WorkingDirectory = Path.GetDirectoryName(DesktopDll())!;
        // The game's save file and log go to a fresh folder, never the player's, unless a test names one.
        info.Environment["VORNEL_DATA_DIR"] = Directory.CreateTempSubdirectory("vornel-window-data-").FullName;
        foreach (var (key, value) in environment)
            info.Environment[key] = value;
        var process = Process.Start(info)!;
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) output?.Invoke(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) output?.Invoke(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    public static void Stop(Process process)
    {
        if (!process.HasExited)
            process.Kill(entireProcessTree: true);
        process.WaitForExit(10_000);
    }

    /// <summary>The number of distinct colours in a PNG written by the game (8-bit RGB or RGBA).</summary>
    public static int DistinctColours(string pngFile) => Pixels(pngFile).Rgb.Distinct().Count();

    /// <summary>The size and every pixel (0xRRGGBB, row by row) of a PNG written by the game (8-bit RGB or RGBA).</summary>
    public static (int Width, int Height, int[] Rgb) Pixels(string pngFile)
    {
        var bytes = File.ReadAllBytes(pngFile);
        int width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        for (int at = 8; at + 8 <= bytes.Length;)
        {
            int length = (bytes[at] << 24) | (bytes[at + 1] << 16) | (bytes[at + 2] << 8) | bytes[at + 3];
            var type = System.Text.Encoding.ASCII.GetString(bytes, at + 4, 4);
            if (type == "IHDR")
            {
                width = (bytes[at + 8] << 24) | (bytes[at + 9] << 16) | (bytes[at + 10] << 8) | bytes[at + 11];
                height = (bytes[at + 12] << 24) | (bytes[at + 13] << 16) | (bytes[at + 14] << 8) | bytes[at + 15];
                channels = bytes[at + 17] switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException("unexpected PNG colour type") };
            }
            else if (type == "IDAT")
            {
                idat.Write(bytes, at + 8, length);
            }
            at += 12 + length;
        }
        idat.Position = 0;
        using var inflated = new MemoryStream();
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
            z.CopyTo(inflated);
        var data = inflated.ToArray();
        int stride = width * channels;
        var previous = new byte[stride];
        var row = new byte[stride];
        var pixels = new int[width * height];
        for (int y = 0; y < height; y++)
        {
            int filter = data[y * (stride + 1)];
            Array.Copy(data, y * (stride + 1) + 1, row, 0, stride);
            for (int i = 0; i < stride; i++)
            {
                int left = i >= channels ? row[i - channels] : 0;
                int up = previous[i];
                int upLeft = i >= channels ? previous[i - channels] : 0;
                row[i] = (byte)(row[i] + filter switch
                {
                    1 => left,
                    2 => up,
                    3 => (left + up) / 2,
                    4 => Paeth(left, up, upLeft),
                    _ => 0,
                });
            }
            for (int x = 0; x < width; x++)
                pixels[y * width + x] = (row[x * channels] << 16) | (row[x * channels + 1] << 8) | row[x * channels + 2];
            (previous, row) = (row, previous);
        }
        return (width, height, pixels);
    }

    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
