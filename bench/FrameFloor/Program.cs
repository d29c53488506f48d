/*
 * Replays a recorded list of drawing calls through raylib and writes timing statistics for the
 * replayed frames. Main opens the window, has Parse turn the recording's lines into one list of Op
 * records per frame, then loops over those lists, handing each op to Replay between BeginDrawing
 * and EndDrawing. Parsing, picture loading and font loading finish before the first timed frame,
 * so the samples hold drawing cost only. The window must be open before Parse runs and stay open
 * until the atlas is disposed, since textures live in its graphics context.
 */
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Vornel.Platform;
using RColor = Raylib_cs.Color;

namespace Vornel.FrameFloor;

/// <summary>
/// The floor of a frame on this machine: a bare raylib program that replays, frame after frame, the
/// drawing calls the game recorded (VORNEL_DRAW_RECORD), with the same pictures, font atlases, window size
/// and flags, packed into a texture atlas as the game packs them (VORNEL_ATLAS=0: a texture each, as the game then
/// draws), and records the same per-frame costs as the game's VORNEL_FRAME_STATS, under the phase the game was in
/// when it drew each frame (its summary has the game's "[Arena combat]" table too).
/// Usage: FrameFloor RECORDING STATS_PATH [FRAMES]
/// </summary>
public static partial class Program
{
    /// <summary>
    /// One drawing call with its numbers parsed and its texture or font already loaded, so that
    /// replaying it needs no text parsing or lookup inside the timed part of a frame.
    /// </summary>
    abstract record Op;
    sealed record TextureOp(Texture2D Texture, Rectangle Source, Rectangle Dest, Vector2 Origin, float Rotation, RColor Tint) : Op;
    sealed record RectOp(Rectangle Dest, Vector2 Origin, float Rotation, RColor Tint) : Op;
    sealed record RoundedOp(Rectangle Rec, float Roundness, RColor Fill) : Op;
    sealed record PlainOp(Rectangle Rec, RColor Fill) : Op;
    sealed record LinesOp(Rectangle Rec, float Roundness, float Thickness, RColor Color) : Op;
    sealed record PushOp(Vector2 At, float Rotation) : Op;
    sealed record PopOp : Op;
    sealed record GlyphOp(Font Font, int Codepoint, Vector2 At, float PixelSize, RColor Color) : Op;

    /// <summary>
    /// The characters rasterised for each loaded font: 32 to 126 (95 printable ASCII characters)
    /// and 160 to 255 (96 of Latin-1), 191 in all.
    /// </summary>
    static readonly int[] codepoints = [.. Enumerable.Range(32, 95), .. Enumerable.Range(160, 96)];

    public static int Main(string[] args)
    {
        if (args.Length < 2)
        {
            Console.Error.WriteLine("usage: FrameFloor RECORDING STATS_PATH [FRAMES]");
            return 2;
        }
        // At the 60 FPS target, the default of 1800 frames is about 30 seconds.
        int frames = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 1800;
        var lines = File.ReadAllLines(args[0]);

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(540, 960, "Vornel floor");
        Raylib.SetTargetFPS(60);
        var atlas = Environment.GetEnvironmentVariable("VORNEL_ATLAS") == "0" ? null : new Vornel.Platform.Raylib.TextureAtlas();
        var (recorded, phaseNames) = Parse(lines, atlas);
        // The loop takes the frame number modulo recorded.Count, which would throw on zero.
        if (recorded.Count == 0)
        {
            Console.Error.WriteLine("the recording holds no frame");
            return 1;
        }

        var stats = new FrameStatistics();
        // Runs parallel to recorded: entry i is the statistics index of frame i's phase, resolved
        // once here so that the loop only reads an array.
        var phases = phaseNames.Select(stats.PhaseIndex).ToArray();
        // The recording repeats until enough frames are drawn: with 600 recorded frames, frame
        // 1250 replays number 50. Closing the window ends the loop early, and the summary is still
        // written from the samples so far.
        for (int frame = 0; frame < frames && !Raylib.WindowShouldClose(); frame++)
        {
            int phase = phases[frame % recorded.Count];
            double wall0 = WallMs(), cpu0 = CpuMs();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new RColor(18, 20, 28, 255));
            foreach (var op in recorded[frame % recorded.Count])
                Replay(op);
            // Splits the CPU cost in two: issuing the calls before this point, and EndDrawing
            // after it, which flushes raylib's batch, swaps buffers and waits for the frame
            // target. That wait shows in the wall time.
            double cpu1 = CpuMs();
            Raylib.EndDrawing();
            stats.Add(new FrameSample { CpuBeforePresentMs = cpu1 - cpu0, CpuInPresentMs = CpuMs() - cpu1, WallMs = WallMs() - wall0, Phase = phase });
        }
        // The atlas's textures go while the window's graphics context still exists.
        atlas?.Dispose();
        Raylib.CloseWindow();
        File.WriteAllText(args[1], stats.Summary());
        return 0;
    }

    /// <summary>
    /// Ops must run in recorded order: later ones paint over earlier ones, and a push affects what
    /// follows until its pop.
    /// </summary>
    static void Replay(Op op)
    {
        switch (op)
        {
            case TextureOp t:
                Raylib.DrawTexturePro(t.Texture, t.Source, t.Dest, t.Origin, t.Rotation, t.Tint);
                break;
            case RectOp r:
                Raylib.DrawRectanglePro(r.Dest, r.Origin, r.Rotation, r.Tint);
                break;
            case RoundedOp r:
                // A segment count of 0 lets raylib choose the corner smoothness from the radius.
                Raylib.DrawRectangleRounded(r.Rec, r.Roundness, 0, r.Fill);
                break;
            case PlainOp p:
                Raylib.DrawRectangleRec(p.Rec, p.Fill);
                break;
            case LinesOp l:
                Raylib.DrawRectangleRoundedLinesEx(l.Rec, l.Roundness, 0, l.Thickness, l.Color);
                break;
            case PushOp p:
                Rlgl.PushMatrix();
                // Translating before rotating makes later drawing turn about its local origin,
                // which then lands on At; the reverse order would swing At itself around.
                Rlgl.Translatef(p.At.X, p.At.Y, 0);
                Rlgl.Rotatef(p.Rotation, 0, 0, 1);
                break;
            case PopOp:
                Rlgl.PopMatrix();
                break;
            case GlyphOp g:
                Raylib.DrawTextCodepoint(g.Font, g.Codepoint, g.At, g.PixelSize, g.Color);
                break;
        }
    }

    // The recorded frames and the phase the game was in at each (a recording without phases: "floor").
    static (List<List<Op>> Frames, List<string> Phases) Parse(string[] lines, Vornel.Platform.Raylib.TextureAtlas? atlas)
    {
        // Both caches last for the whole recording, so a picture or a font at one size is loaded
        // once however many frames use it.
        var textures = new Dictionary<string, (Texture2D Texture, Rectangle Source)>();
        var fonts = new Dictionary<(string, int), Font>();
        var frames = new List<List<Op>>();
        var phases = new List<string>();
        var current = new List<Op>();
        foreach (var line in lines)
        {
            var p = line.Split(' ');
            switch (p[0])
            {
                case "F":
                    // The F line ends a frame: it files the ops read before it and starts a new
                    // list. Ops after the last F line belong to no frame and are not replayed.
                    frames.Add(current);
                    // "F fight" gives "fight"; a bare "F" gives "floor".
                    phases.Add(line.Length > 2 ? line[2..] : "floor");
                    current = [];
                    break;
                case "T":
                    if (!textures.TryGetValue(p[1], out var picture))
                    {
                        Vornel.Platform.Raylib.TextureAtlas.TryLoadPicture(atlas, p[1], out var texture, out var placed);
                        textures[p[1]] = picture = (texture, placed);
                    }
                    // The recorded rectangle is the picture's own; move it to where the picture was placed.
                    var source = R(p, 2);
                    // A recorded source at (16, 0) in a picture placed at (128, 64) becomes (144,
                    // 64); width and height stay as recorded.
                    source.X += picture.Source.X;
                    source.Y += picture.Source.Y;
                    current.Add(new TextureOp(picture.Texture, source, R(p, 6), V(p, 10), F(p[12]), Col(p, 13)));
                    break;
                case "R":
                    current.Add(new RectOp(R(p, 1), V(p, 5), F(p[7]), Col(p, 8)));
                    break;
                case "RR":
                    current.Add(new RoundedOp(R(p, 1), F(p[5]), Col(p, 6)));
                    break;
                case "RE":
                    current.Add(new PlainOp(R(p, 1), Col(p, 5)));
                    break;
                case "RL":
                    current.Add(new LinesOp(R(p, 1), F(p[5]), F(p[6]), Col(p, 7)));
                    break;
                case "PU":
                    current.Add(new PushOp(V(p, 1), F(p[3])));
                    break;
                case "PO":
                    current.Add(new PopOp());
                    break;
                case "G":
                    // The size the font is rasterised at, part of the cache key; the size it is
                    // drawn at is the separate field p[6].
                    int size = int.Parse(p[2], CultureInfo.InvariantCulture);
                    if (!fonts.TryGetValue((p[1], size), out var font))
                    {
                        // "-" stands for raylib's built-in font, which is also kept out of the
                        // atlas below.
                        font = p[1] == "-" ? Raylib.GetFontDefault() : Raylib.LoadFontEx(p[1], size, codepoints, codepoints.Length);
                        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                        if (p[1] != "-" && atlas is not null)
                            font = atlas.Adopt(font);
                        fonts[(p[1], size)] = font;
                    }
                    current.Add(new GlyphOp(font, int.Parse(p[3], CultureInfo.InvariantCulture), V(p, 4), F(p[6]), Col(p, 7)));
                    break;
            }
        }
        return (frames, phases);
    }

    /// <summary>
    /// Invariant culture keeps "0.5" readable on machines whose decimal separator is a comma.
    /// </summary>
    static float F(string s) => float.Parse(s, CultureInfo.InvariantCulture);

    static Vector2 V(string[] p, int i) => new(F(p[i]), F(p[i + 1]));

    static Rectangle R(string[] p, int i) => new(F(p[i]), F(p[i + 1]), F(p[i + 2]), F(p[i + 3]));

    /// <summary>
    /// Reads four fields as red, green, blue and alpha; byte.Parse throws on a value outside 0 to
    /// 255.
    /// </summary>
    static RColor Col(string[] p, int i) => new(byte.Parse(p[i], CultureInfo.InvariantCulture), byte.Parse(p[i + 1], CultureInfo.InvariantCulture), byte.Parse(p[i + 2], CultureInfo.InvariantCulture), byte.Parse(p[i + 3], CultureInfo.InvariantCulture));

    static double WallMs() => System.Diagnostics.Stopwatch.GetTimestamp() * 1000.0 / System.Diagnostics.Stopwatch.Frequency;

    /// <summary>
    /// Filled in by native code, so field order and widths must match the C timespec, here two
    /// 64-bit integers.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    /// <summary>
    /// Returns 0 on success; on any other result CpuMs falls back to wall time.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    // The main thread's CPU time, as the game's frame statistics measure it.
    static double CpuMs() => ClockGetTime(3, out var t) == 0 ? t.Seconds * 1000.0 + t.Nanoseconds / 1_000_000.0 : WallMs();
}
