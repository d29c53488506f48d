using System.Numerics;

namespace Vornel.Platform;

/// <summary>
/// A rectangle to draw, in window pixels: its pivot lands on <see cref="Position"/>, <see cref="Origin"/>
/// is the pivot's offset from the rectangle's top left corner, and it turns by <see cref="RotationDegrees"/>
/// (clockwise) about the pivot.
/// </summary>
public readonly record struct ScreenQuad(Vector2 Position, Vector2 Size, Vector2 Origin, float RotationDegrees);

/// <summary>What the interface's drawing pass needs from a graphics backend.</summary>
public interface IUiRenderer
{
    /// <summary>A picture stretched over the quad, tinted; without a picture, a plain rectangle of the colour.</summary>
    void DrawQuad(in ScreenQuad quad, Picture? picture, Color color);

    /// <summary>
    /// A plain rectangle with corners rounded by <paramref name="radius"/> window pixels (at most half the shorter
    /// side), and, when <paramref name="outlineWidth"/> is above zero, a line of that width just inside its edge.
    /// </summary>
    void DrawRoundedRect(in ScreenQuad quad, float radius, Color fill, float outlineWidth, Color outline);

    /// <summary>One character with its cell's top left at <paramref name="topLeft"/>, <paramref name="pixelSize"/> pixels tall.</summary>
    void DrawGlyph(string font, int codepoint, Vector2 topLeft, float pixelSize, Color color);

    /// <summary>How far the pen moves after a character at a pixel size.</summary>
    float GlyphAdvance(string font, int codepoint, float pixelSize);

    /// <summary>The distance between the tops of two lines at a pixel size.</summary>
    float LineHeight(string font, float pixelSize);

    /// <summary>The picture's size in pixels.</summary>
    Vector2 PictureSize(Picture picture);

    // ---------------------------------------------------------------- calls kept from frame to frame

    /// <summary>
    /// The number of the frame being queued, each frame's queue following the last one's; -1 for a renderer that cannot
    /// queue a call again (the draw walk then draws every element afresh every frame).
    /// </summary>
    long QueueFrame => -1;

    /// <summary>The calls queued so far in this frame.</summary>
    int QueuedCalls => 0;

    /// <summary>Queues again the last frame's calls from <paramref name="start"/> on, <paramref name="count"/> of them.</summary>
    void RepeatFromLastFrame(int start, int count)
    {
    }

    /// <summary>Moves on when what calls are made from changed (a picture or a font size placed or dropped): calls kept from before are stale.</summary>
    long ContentVersion => 0;
}

/// <summary>
/// Draws nothing, but measures as a real backend would: pictures by the size in their PNG header,
/// text by a fixed advance close to the default font's average.
/// </summary>
public sealed class HeadlessRenderer : IUiRenderer
{
    public const float AdvancePerPixel = 0.6f;
    public const float LineHeightPerPixel = 1.2f;

    public int QuadCount { get; private set; }

    public int GlyphCount { get; private set; }

    /// <summary>How many of the quads were rounded rectangles.</summary>
    public int RoundedCount { get; private set; }

    public void ResetCounts()
    {
        QuadCount = 0;
        GlyphCount = 0;
        RoundedCount = 0;
    }

    public void DrawQuad(in ScreenQuad quad, Picture? picture, Color color) => QuadCount++;

    public void DrawRoundedRect(in ScreenQuad quad, float radius, Color fill, float outlineWidth, Color outline)
    {
        QuadCount++;
        RoundedCount++;
    }

    public void DrawGlyph(string font, int codepoint, Vector2 topLeft, float pixelSize, Color color) => GlyphCount++;

    public float GlyphAdvance(string font, int codepoint, float pixelSize) => codepoint == '\n' ? 0 : AdvancePerPixel * pixelSize;

    public float LineHeight(string font, float pixelSize) => LineHeightPerPixel * pixelSize;

    public Vector2 PictureSize(Picture picture) => new(picture.Width, picture.Height);
}
