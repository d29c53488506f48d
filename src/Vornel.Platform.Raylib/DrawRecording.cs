using System.Globalization;
using System.Numerics;
using Raylib_cs;

namespace Vornel.Platform.Raylib;

/// <summary>
/// Writes the raylib drawing calls of a range of frames to a text file, one call a line and "F" after each
/// frame, so a bare raylib program (bench/FrameFloor) can replay exactly what the game submitted. Pictures
/// and fonts are named by file; numbers are invariant. Each "F" line names the frame's phase, so the replay's
/// statistics come by the same phases as the game's. Recording costs the recorded frames; it is for
/// making the replay, not for measuring.
/// </summary>
public sealed class DrawRecording : IDisposable
{
    readonly StreamWriter writer;
    readonly long first;
    readonly long last;
    bool recording;

    /// <summary>The recording of the running window, if one was asked for.</summary>
    public static DrawRecording? Current { get; private set; }

    public DrawRecording(string path, long firstFrame, long lastFrame)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir))
            Directory.CreateDirectory(dir);
        writer = new StreamWriter(path, append: false);
        first = firstFrame;
        last = lastFrame;
        Current = this;
    }

    internal bool IsRecording => recording;

    /// <summary>Called before frame <paramref name="frame"/> (counted from 1) draws.</summary>
    internal void BeginFrame(long frame) => recording = frame >= first && frame <= last;

    internal void EndFrame(string phase)
    {
        if (recording)
            writer.WriteLine("F " + phase);
    }

    static string N(float v) => v.ToString("R", CultureInfo.InvariantCulture);

    static string C(Raylib_cs.Color c) => c.R + " " + c.G + " " + c.B + " " + c.A;

    static string Rec(Rectangle r) => N(r.X) + " " + N(r.Y) + " " + N(r.Width) + " " + N(r.Height);

    internal void Texture(string file, Rectangle source, Rectangle dest, Vector2 origin, float rotation, Raylib_cs.Color tint)
        => writer.WriteLine("T " + file + " " + Rec(source) + " " + Rec(dest) + " " + N(origin.X) + " " + N(origin.Y) + " " + N(rotation) + " " + C(tint));

    internal void RectanglePro(Rectangle dest, Vector2 origin, float rotation, Raylib_cs.Color tint)
        => writer.WriteLine("R " + Rec(dest) + " " + N(origin.X) + " " + N(origin.Y) + " " + N(rotation) + " " + C(tint));

    internal void Rounded(Rectangle rec, float roundness, Raylib_cs.Color fill) => writer.WriteLine("RR " + Rec(rec) + " " + N(roundness) + " " + C(fill));

    internal void Plain(Rectangle rec, Raylib_cs.Color fill) => writer.WriteLine("RE " + Rec(rec) + " " + C(fill));

    internal void RoundedLines(Rectangle rec, float roundness, float thickness, Raylib_cs.Color color)
        => writer.WriteLine("RL " + Rec(rec) + " " + N(roundness) + " " + N(thickness) + " " + C(color));

    internal void Push(Vector2 at, float rotation) => writer.WriteLine("PU " + N(at.X) + " " + N(at.Y) + " " + N(rotation));

    internal void Pop() => writer.WriteLine("PO");

    internal void Glyph(string? fontFile, int size, int codepoint, Vector2 at, float pixelSize, Raylib_cs.Color color)
        => writer.WriteLine("G " + (fontFile ?? "-") + " " + size + " " + codepoint + " " + N(at.X) + " " + N(at.Y) + " " + N(pixelSize) + " " + C(color));

    public void Dispose()
    {
        writer.Dispose();
        if (ReferenceEquals(Current, this))
            Current = null;
    }
}
