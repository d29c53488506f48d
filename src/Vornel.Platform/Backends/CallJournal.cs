using System.Globalization;
using System.Numerics;

namespace Vornel.Platform;

/// <summary>
/// A renderer for checks of the draw pass: it writes every call down as a line, measures as <see cref="HeadlessRenderer"/>,
/// and keeps the last frame's lines as the window's renderer keeps its queue, so unchanged elements are queued again.
/// </summary>
public sealed class CallJournal : IUiRenderer
{
    readonly HeadlessRenderer measure = new();
    List<string> queue = [];
    int madeThisFrame;
    long frame;

    /// <summary>The lines of the last frame ended.</summary>
    public List<string> LastFrame { get; private set; } = [];

    /// <summary>How many of the last frame's calls the walk made itself rather than queued again.</summary>
    public int MadeLastFrame { get; private set; }

    /// <summary>Ends a frame: its lines become <see cref="LastFrame"/>.</summary>
    public void EndFrame()
    {
        LastFrame = queue;
        queue = [];
        MadeLastFrame = madeThisFrame;
        madeThisFrame = 0;
        frame++;
    }

    void Add(string call)
    {
        queue.Add(call);
        madeThisFrame++;
    }

    public void DrawQuad(in ScreenQuad quad, Picture? picture, Color color) =>
        Add(Line("quad", quad) + " " + picture?.ResourcePath + " " + color);

    public void DrawRoundedRect(in ScreenQuad quad, float radius, Color fill, float outlineWidth, Color outline) =>
        Add(Line("rounded", quad) + string.Create(CultureInfo.InvariantCulture, $" {radius} {fill} {outlineWidth} {outline}"));

    public void DrawGlyph(string font, int codepoint, Vector2 topLeft, float pixelSize, Color color) =>
        Add(string.Create(CultureInfo.InvariantCulture, $"glyph {font} {codepoint} {topLeft.X} {topLeft.Y} {pixelSize} {color}"));

    static string Line(string kind, in ScreenQuad q) => string.Create(CultureInfo.InvariantCulture,
        $"{kind} {q.Position.X} {q.Position.Y} {q.Size.X} {q.Size.Y} {q.Origin.X} {q.Origin.Y} {q.RotationDegrees}");

    public float GlyphAdvance(string font, int codepoint, float pixelSize) => measure.GlyphAdvance(font, codepoint, pixelSize);

    public float LineHeight(string font, float pixelSize) => measure.LineHeight(font, pixelSize);

    public Vector2 PictureSize(Picture picture) => measure.PictureSize(picture);

    public long QueueFrame => frame;

    public int QueuedCalls => queue.Count;

    public void RepeatFromLastFrame(int start, int count) => queue.AddRange(LastFrame.GetRange(start, count));
}
