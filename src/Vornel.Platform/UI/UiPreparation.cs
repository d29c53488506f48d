namespace Vornel.Platform;

/// <summary>
/// Pictures and font sizes a scene about to open will draw, asked for ahead (while a menu shows), so the renderer can
/// load them in the background and place them a few at a time, sparing the new scene's first frame. A renderer that
/// loads nothing ahead leaves the requests alone; asking twice, or for what is loaded already, costs nothing.
/// </summary>
public static class UiPreparation
{
    /// <summary>A picture's resource path ("sprites/cat"), or a font's name with the pixel size it will be drawn at.</summary>
    public readonly record struct Request(string Path, int PixelSize)
    {
        public bool IsFont => PixelSize > 0;
    }

    static readonly Queue<Request> pending = new();
    static readonly Lock gate = new();

    public static void Picture(string resourcePath)
    {
        lock (gate)
            pending.Enqueue(new Request(resourcePath, 0));
    }

    /// <summary>A font at the pixel size a label of <paramref name="pixelSize"/> is rasterised at (rounded, as the renderer does).</summary>
    public static void Font(string font, float pixelSize)
    {
        lock (gate)
            pending.Enqueue(new Request(font, Math.Clamp((int)MathF.Round(pixelSize), 6, 300)));
    }

    public static bool TryTake(out Request request)
    {
        lock (gate)
            return pending.TryDequeue(out request);
    }

    public static int Pending
    {
        get
        {
            lock (gate)
                return pending.Count;
        }
    }
}
