using System.Numerics;

namespace Vornel.Platform;

/// <summary>
/// Draws every canvas through a renderer: canvases by sorting order, elements in drawing order (the last
/// child on top), each element's images and labels in component order. Labels are drawn upright.
/// </summary>
public static class UiDrawPass
{
    /// <summary>
    /// Whether an element that has not changed since the last frame has its calls queued again instead of being drawn
    /// afresh, with a renderer that can (see <see cref="IUiRenderer.QueueFrame"/>). Off, every element is drawn every frame.
    /// On by default.
    /// </summary>
    public static bool KeepsCalls { get; set; } = true;

    /// <summary>Draws every root canvas; answers how many there were.</summary>
    public static int Draw(IUiRenderer renderer)
    {
        DrawChanges.Deliver();
        var registry = UiRegistry.Current;
        if (registry is null)
            return 0;
        var canvases = registry.Canvases;
        var calls = KeepsCalls ? renderer : null;
        int order = 0, drawn = 0;
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (canvas.IsDestroyed || !canvas.IsRoot || !canvas.SceneObject.ActiveInHierarchy)
                continue;
            var offset = canvas.ScreenOffset;
            float scale = canvas.ScaleFactor;
            var visitor = new DrawVisitor(renderer, offset, scale);
            canvas.DrawOrder.Walk(canvas, ref visitor, ref order, calls, offset, scale);
            drawn++;
        }
        return drawn;
    }

    /// <summary>
    /// Draws every root canvas walking each object, keeping nothing from frame to frame: what <see cref="Draw"/> queues,
    /// kept calls included, is always the same; checks compare the two.
    /// </summary>
    public static void DrawEveryObject(IUiRenderer renderer) =>
        UiWalker.WalkRootCanvases<DrawVisitors, DrawVisitor>(new DrawVisitors(renderer));

    readonly struct DrawVisitors(IUiRenderer renderer) : ICanvasVisitors<DrawVisitor>
    {
        public DrawVisitor For(Canvas canvas) => new(renderer, canvas.ScreenOffset, canvas.ScaleFactor);
    }

    /// <summary>As <see cref="DrawEveryObject(IUiRenderer)"/>, noting for each element drawn where its calls start.</summary>
    internal static void DrawEveryObject(IUiRenderer renderer, List<(int FirstCall, SceneObject Object)> drawnBy) =>
        UiWalker.WalkRootCanvases<NotingVisitors, NotingVisitor>(new NotingVisitors(renderer, drawnBy));

    readonly struct NotingVisitors(IUiRenderer renderer, List<(int, SceneObject)> drawnBy) : ICanvasVisitors<NotingVisitor>
    {
        public NotingVisitor For(Canvas canvas) => new(renderer, new DrawVisitor(renderer, canvas.ScreenOffset, canvas.ScaleFactor), drawnBy);
    }

    readonly struct NotingVisitor(IUiRenderer renderer, DrawVisitor draw, List<(int, SceneObject)> drawnBy) : IUiVisitor
    {
        public void Visit(in UiElement e)
        {
            drawnBy.Add((renderer.QueuedCalls, e.Object));
            draw.Visit(e);
        }
    }

    readonly struct DrawVisitor(IUiRenderer renderer, Vector2 offset, float scale) : IUiVisitor
    {
        public void Visit(in UiElement e)
        {
            int graphics = e.Object.UiGraphics(out var first);
            if (graphics == 1)
            {
                Draw(e, first);
                return;
            }
            if (graphics == 0)
                return;
            var list = e.Object.components;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is Graphic g && !g.destroyed)
                    Draw(e, g);
        }

        void Draw(in UiElement e, Graphic? graphic)
        {
            switch (graphic)
            {
                case Image image:
                    DrawImage(e, image);
                    break;
                case Text text:
                    DrawText(e, text);
                    break;
            }
        }

        void DrawImage(in UiElement e, Image image)
        {
            var color = image.DrawColor;
            color = color.WithAlpha(color.A * e.Alpha);
            var picture = image.Sprite;
            bool outlined = image.OutlineWidth > 0;
            Color outline = default;
            if (outlined)
            {
                outline = image.OutlineColor * image.StateTint;
                outline = outline.WithAlpha(outline.A * e.Alpha * image.Color.A);
                outlined = outline.A > 0;
            }
            if (color.A <= 0 && !outlined)
                return;
            var r = e.Rect;
            if (picture is not null && image.PreserveAspect)
            {
                var size = renderer.PictureSize(picture);
                if (size.X > 0 && size.Y > 0 && r.Width > 0 && r.Height > 0)
                {
                    float fit = MathF.Min(r.Width / size.X, r.Height / size.Y);
                    var fitted = size * fit;
                    var c = r.Center;
                    r = new Rect(c.X - fitted.X / 2, c.Y - fitted.Y / 2, fitted.X, fitted.Y);
                }
            }
            var p = e.Placement;
            var k = new Vector2(p.Scale.X, p.Scale.Y) * scale;
            var quad = new ScreenQuad(
                offset + new Vector2(p.Position.X, p.Position.Y) * scale,
                r.Size * k,
                -r.Min * k,
                p.AngleDegrees);
            if (picture is null && (image.CornerRadius > 0 || outlined))
            {
                // Corners and outlines scale with the shorter axis, so a squashed element keeps round corners.
                float k1 = MathF.Min(MathF.Abs(k.X), MathF.Abs(k.Y));
                renderer.DrawRoundedRect(quad, image.CornerRadius * k1, color, outlined ? image.OutlineWidth * k1 : 0, outline);
                return;
            }
            if (color.A > 0)
                renderer.DrawQuad(quad, picture, color);
            if (outlined)
                renderer.DrawRoundedRect(quad, 0, Color.Clear, image.OutlineWidth * MathF.Min(MathF.Abs(k.X), MathF.Abs(k.Y)), outline);
        }

        void DrawText(in UiElement e, Text text)
        {
            var s = text.Value;
            if (string.IsNullOrEmpty(s))
                return;
            var color = text.DrawColor;
            color = color.WithAlpha(color.A * e.Alpha);
            if (color.A <= 0)
                return;
            var p = e.Placement;
            var k = new Vector2(p.Scale.X, p.Scale.Y) * scale;
            float pixelSize = text.FontSize * k.Y;
            if (pixelSize < 1)
                return;
            var topLeft = offset + (new Vector2(p.Position.X, p.Position.Y) + e.Rect.Min * new Vector2(p.Scale.X, p.Scale.Y)) * scale;
            var box = new Rect(topLeft.X, topLeft.Y, e.Rect.Width * k.X, e.Rect.Height * k.Y);
            TextLayout.Draw(renderer, text.Font, s, pixelSize, box, text.Alignment, text.Wrap, color);
        }
    }
}

/// <summary>Breaks text into lines (at spaces when wrapping) and places them by alignment, without allocating.</summary>
public static class TextLayout
{
    /// <summary>The size the text takes at a pixel size, wrapped to <paramref name="maxWidth"/> when asked.</summary>
    public static Vector2 Measure(IUiRenderer renderer, string font, string text, float pixelSize, float maxWidth, bool wrap)
    {
        float lineHeight = renderer.LineHeight(font, pixelSize);
        float widest = 0;
        int lines = 0;
        for (int start = 0; start < text.Length || (lines == 0 && start == 0);)
        {
            NextLine(renderer, font, text, start, pixelSize, maxWidth, wrap, out _, out int next, out float width);
            widest = MathF.Max(widest, width);
            lines++;
            if (next <= start)
                break;
            start = next;
        }
        return new Vector2(widest, lines * lineHeight);
    }

    public static void Draw(IUiRenderer renderer, string font, string text, float pixelSize, Rect box, TextAnchor alignment, bool wrap, Color color)
    {
        var align = alignment.Factors();
        float lineHeight = renderer.LineHeight(font, pixelSize);
        float y = box.Y;
        // Only text that is not top-aligned needs its height, which costs a second pass over the lines.
        if (align.Y != 0)
            y += (box.Height - Measure(renderer, font, text, pixelSize, box.Width, wrap).Y) * align.Y;
        for (int start = 0; start < text.Length;)
        {
            NextLine(renderer, font, text, start, pixelSize, box.Width, wrap, out int end, out int next, out float width);
            float x = box.X + (box.Width - width) * align.X;
            for (int i = start; i < end; i++)
            {
                int cp = text[i];
                if (cp != ' ')
                    renderer.DrawGlyph(font, cp, new Vector2(x, y), pixelSize, color);
                x += renderer.GlyphAdvance(font, cp, pixelSize);
            }
            y += lineHeight;
            if (next <= start)
                break;
            start = next;
        }
    }

    /// <summary>The line starting at <paramref name="start"/>: its characters end at <paramref name="end"/>, the next line starts at <paramref name="next"/>.</summary>
    static void NextLine(IUiRenderer renderer, string font, string text, int start, float pixelSize, float maxWidth, bool wrap, out int end, out int next, out float width)
    {
        float x = 0;
        int lastSpace = -1;
        float widthAtSpace = 0;
        for (int i = start; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '\n')
            {
                end = i;
                next = i + 1;
                width = x;
                return;
            }
            float advance = renderer.GlyphAdvance(font, c, pixelSize);
            if (wrap && i > start && x + advance > maxWidth && c != ' ')
            {
                if (lastSpace > start)
                {
                    end = lastSpace;
                    next = lastSpace + 1;
                    width = widthAtSpace;
                }
                else
                {
                    end = i;
                    next = i;
                    width = x;
                }
                return;
            }
            if (c == ' ')
            {
                lastSpace = i;
                widthAtSpace = x;
            }
            x += advance;
        }
        end = text.Length;
        next = text.Length;
        width = x;
    }
}
