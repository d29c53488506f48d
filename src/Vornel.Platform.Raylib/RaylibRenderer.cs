using System.Runtime.InteropServices;
using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Vornel.Platform.Raylib;

/// <summary>
/// Draws the interface with raylib. Pictures are loaded once and fonts once per pixel size (so text is rasterised at
/// the size it is shown and stays crisp at any window size), both into the pages of a <see cref="TextureAtlas"/>, so a
/// frame's drawing calls share one texture and reach the driver in a few batches (<see cref="BatchesLastFrame"/>);
/// everything is unloaded on quit. Steady frames allocate nothing: the caches are looked up by the path strings the
/// pictures and labels already hold and by a whole pixel size.
/// </summary>
public sealed unsafe class RaylibRenderer : IHostRenderer, IUiRenderer
{
    // Printable ASCII and Latin-1, enough for the game's texts.
    static readonly int[] codepoints = [.. Enumerable.Range(32, 95), .. Enumerable.Range(160, 96)];
    const int MaxSizesPerFont = 8;

    // A loaded picture: the texture it is in (an atlas page, usually) and its rectangle there.
    readonly record struct Sprite(Texture2D Texture, Rectangle Source);

    readonly Dictionary<string, Sprite?> textures = new(StringComparer.Ordinal);
    // Each picture object remembers its slot here (with the slots' owner, renewed on unload), so a frame's lookups hash no paths.
    readonly List<Sprite?> textureSlots = [];
    object slotOwner = new();
    readonly Dictionary<string, FontFamily> families = new(StringComparer.Ordinal);
    bool loaded;
    TextureAtlas? atlas;
    AheadLoader? ahead;
    DrawCallCounter? drawCalls;

    /// <summary>The batches raylib sent the driver for the last frame's interface (a frame's count of draw calls).</summary>
    public int BatchesLastFrame { get; private set; }

    public bool MeasuresWalk { get; set; }

    public double WalkMsLastFrame { get; private set; }

    // The last font asked for: text draws glyph by glyph, so this spares a lookup per glyph.
    string? lastFamilyName;
    int lastSize;
    Font lastFont;

    // The last font's family, so labels that switch sizes look only the size up.
    FontFamily? lastFamily;

    // The last font's advances by codepoint below 256, read from the atlas once instead of two native reads a glyph.
    float[]? lastAdvances;

    sealed class FontFamily
    {
        public string? File;
        public readonly Dictionary<int, Font> Sizes = [];
        public readonly List<int> Order = [];
        public readonly Dictionary<int, float[]> Advances = [];
    }

    readonly bool useAtlas;

    /// <param name="useAtlas">False draws every picture and font size from a texture of its own, for measuring what the atlas saves.</param>
    public RaylibRenderer(bool useAtlas = true) => this.useAtlas = useAtlas;

    public void Load()
    {
        atlas = useAtlas ? new TextureAtlas() : null;
        ahead = new AheadLoader(codepoints);
        drawCalls = new DrawCallCounter();
        loaded = true;
    }

    public void Draw(Engine engine, int windowWidth, int windowHeight)
    {
        Screen.SetSize(windowWidth, windowHeight);
        PlaceOneLoadedAhead();
        ForgetHandlesIfMany();
        double walkStart = MeasuresWalk ? ThreadCpuClock.NowMs() : 0;
        int canvases = UiDrawPass.Draw(this);
        if (MeasuresWalk)
            WalkMsLastFrame = ThreadCpuClock.NowMs() - walkStart;
        Submit();
        if (canvases == 0)
            DrawSceneName(engine, windowWidth, windowHeight);
    }

    // ---------------------------------------------------------------- loaded ahead

    // One picture or font size a frame, decoded or rasterised on the loader's thread: placing it costs well under a millisecond.
    void PlaceOneLoadedAhead()
    {
        if (ahead is null)
            return;
        ahead.Poll();
        if (!ahead.TryTake(out var r))
            return;
        try
        {
            if (r.Request.IsFont)
                AddFontLoadedAhead(ref r);
            else if (!textures.ContainsKey(r.Request.Path))
            {
                textures[r.Request.Path] = TextureAtlas.TryAddPicture(atlas, r.Image, out var texture, out var source) ? new Sprite(texture, source) : null;
                contentVersion++;
            }
        }
        finally
        {
            AheadLoader.Free(r);
        }
    }

    // The font size joins its family unless it is there already or the family keeps as many sizes as it may;
    // the glyphs then belong to the font (the result no longer frees them).
    void AddFontLoadedAhead(ref AheadLoader.Result r)
    {
        var name = r.Request.Path;
        if (!families.TryGetValue(name, out var family))
        {
            family = new FontFamily { File = r.File };
            families[name] = family;
        }
        int size = r.Request.PixelSize;
        if (family.File is null || family.Sizes.ContainsKey(size) || family.Order.Count >= MaxSizesPerFont)
            return;
        var font = TextureAtlas.MakeFont(atlas, size, r.Glyphs, r.Recs, r.GlyphCount, AheadLoader.GlyphPadding, r.Image);
        r.Glyphs = null;
        r.Recs = null;
        family.Sizes[size] = font;
        family.Order.Add(size);
        contentVersion++;
    }

    // ---------------------------------------------------------------- the frame's queue of drawing calls

    // The walk queues its raylib calls and they are made together once it is done: raylib's calls write a lot of vertex
    // memory, which between two elements of the walk pushed the interface's objects out of the processor's caches.
    enum CommandKind : byte { Texture, RectanglePro, Rounded, Plain, RoundedLines, Push, Pop, Glyph }

    // Half the size it would be holding a texture or font by value (a font is 48 bytes): the walk writes a frame's
    // queue into memory the present has pushed out of the caches, so each byte less is a miss less.
    struct Command
    {
        public CommandKind Kind;
        public Rectangle Rect;
        public Rectangle Source;
        public Vector2 Vector;
        public float Rotation;
        public float Roundness;
        public float Thickness;
        public RColor Color;
        // The picture's texture or the glyph's font: an index into the frame's textures or fonts.
        public int Handle;
        public int Codepoint;
        public int FontSize;
        public object? Name;
    }

    // Room for the busiest frames' calls, made with the renderer: the arena's queue grew past 512 calls in a fight
    // and allocated there.
    const int QueuedAhead = 4096;
    Command[] commands = new Command[QueuedAhead];
    int commandCount;
    // The last frame's queue, kept for the walk to queue an unchanged element's calls again.
    Command[] lastCommands = new Command[QueuedAhead];
    int lastCommandCount;
    long queueFrame;

    // The textures and fonts the queues draw with, each entered once (with the atlas, a page and a few font sizes); kept
    // from frame to frame, so a call queued again still names its own.
    readonly List<Texture2D> queuedTextures = [];
    readonly List<Font> queuedFonts = [];
    int lastTextureHandle, lastFontHandle;
    long contentVersion;

    // Pictures or font sizes that came and went (a window dragged through many sizes, no atlas) would fill the lists.
    const int MostHandles = 64;

    // The index of a texture or font among those entered: consecutive calls mostly share one, so the last one is compared first.
    static int HandleOf<T>(List<T> entered, ref int lastHandle, T item, Func<T, T, bool> same)
    {
        if (lastHandle < entered.Count && same(entered[lastHandle], item))
            return lastHandle;
        for (int i = 0; i < entered.Count; i++)
        {
            if (same(entered[i], item))
                return lastHandle = i;
        }
        entered.Add(item);
        return lastHandle = entered.Count - 1;
    }

    // Before a frame's first call: the handles start again, and no call of the last frame may be queued again.
    void ForgetHandlesIfMany()
    {
        if (queuedTextures.Count + queuedFonts.Count <= MostHandles)
            return;
        queuedTextures.Clear();
        queuedFonts.Clear();
        lastTextureHandle = lastFontHandle = 0;
        contentVersion++;
    }

    public long QueueFrame => queueFrame;

    public int QueuedCalls => commandCount;

    public long ContentVersion => contentVersion;

    public void RepeatFromLastFrame(int start, int count)
    {
        if (count <= 0)
            return;
        if ((uint)start > (uint)lastCommandCount || count > lastCommandCount - start)
            throw new ArgumentOutOfRangeException(nameof(start), "the last frame queued " + lastCommandCount + " calls, not " + start + " + " + count);
        if (commandCount + count > commands.Length)
            Array.Resize(ref commands, Math.Max(commands.Length * 2, commandCount + count));
        Array.Copy(lastCommands, start, commands, commandCount, count);
        commandCount += count;
    }

    static bool Same(Texture2D a, Texture2D b) => a.Id == b.Id && a.Width == b.Width && a.Height == b.Height && a.Mipmaps == b.Mipmaps && a.Format == b.Format;

    static bool Same(Font a, Font b) => a.BaseSize == b.BaseSize && a.GlyphCount == b.GlyphCount && a.GlyphPadding == b.GlyphPadding
        && Same(a.Texture, b.Texture) && a.Recs == b.Recs && a.Glyphs == b.Glyphs;

    // Atlases dropped while calls that use them wait in the queue are unloaded after it is submitted.
    readonly List<Font> fontsToUnload = [];

    ref Command Queue(CommandKind kind)
    {
        if (commandCount == commands.Length)
            Array.Resize(ref commands, commands.Length * 2);
        ref var c = ref commands[commandCount++];
        c.Kind = kind;
        c.Name = null;
        return ref c;
    }

    void Submit()
    {
        var record = DrawRecording.Current is { IsRecording: true } r ? r : null;
        var list = commands;
        var textures = CollectionsMarshal.AsSpan(queuedTextures);
        var fonts = CollectionsMarshal.AsSpan(queuedFonts);
        var counter = drawCalls;
        counter?.Begin();
        for (int i = 0; i < commandCount; i++)
        {
            ref var c = ref list[i];
            switch (c.Kind)
            {
                case CommandKind.Texture:
                    Raylib_cs.Raylib.DrawTexturePro(textures[c.Handle], c.Source, c.Rect, c.Vector, c.Rotation, c.Color);
                    // The picture's own rectangle: the floor packs its pictures where they fit.
                    record?.Texture(Resources.PictureFile((Picture)c.Name!) ?? "", new Rectangle(0, 0, c.Source.Width, c.Source.Height), c.Rect, c.Vector, c.Rotation, c.Color);
                    break;
                case CommandKind.RectanglePro:
                    Raylib_cs.Raylib.DrawRectanglePro(c.Rect, c.Vector, c.Rotation, c.Color);
                    record?.RectanglePro(c.Rect, c.Vector, c.Rotation, c.Color);
                    break;
                case CommandKind.Rounded:
                    Raylib_cs.Raylib.DrawRectangleRounded(c.Rect, c.Roundness, 0, c.Color);
                    record?.Rounded(c.Rect, c.Roundness, c.Color);
                    break;
                case CommandKind.Plain:
                    Raylib_cs.Raylib.DrawRectangleRec(c.Rect, c.Color);
                    record?.Plain(c.Rect, c.Color);
                    break;
                case CommandKind.RoundedLines:
                    Raylib_cs.Raylib.DrawRectangleRoundedLinesEx(c.Rect, c.Roundness, 0, c.Thickness, c.Color);
                    record?.RoundedLines(c.Rect, c.Roundness, c.Thickness, c.Color);
                    break;
                case CommandKind.Push:
                    Rlgl.PushMatrix();
                    Rlgl.Translatef(c.Vector.X, c.Vector.Y, 0);
                    Rlgl.Rotatef(c.Rotation, 0, 0, 1);
                    record?.Push(c.Vector, c.Rotation);
                    break;
                case CommandKind.Pop:
                    Rlgl.PopMatrix();
                    record?.Pop();
                    break;
                case CommandKind.Glyph:
                    Raylib_cs.Raylib.DrawTextCodepoint(fonts[c.Handle], c.Codepoint, c.Vector, c.Thickness, c.Color);
                    record?.Glyph((string?)c.Name, c.FontSize, c.Codepoint, c.Vector, c.Thickness, c.Color);
                    break;
            }
            counter?.Observe();
        }
        // This frame's queue becomes the last frame's; its calls name pictures and fonts until they are written over.
        (lastCommands, commands) = (commands, lastCommands);
        lastCommandCount = commandCount;
        commandCount = 0;
        queueFrame++;
        BatchesLastFrame = counter?.End() ?? 0;
        if (fontsToUnload.Count > 0)
        {
            foreach (var font in fontsToUnload)
                UnloadFont(font);
            fontsToUnload.Clear();
            // A kept call could name a font that is gone.
            queuedFonts.Clear();
            lastFontHandle = 0;
            contentVersion++;
        }
    }

    void UnloadFont(Font font)
    {
        if (atlas is not null)
            atlas.UnloadFont(font);
        else
            Raylib_cs.Raylib.UnloadFont(font);
    }

    // A scene without an interface yet still shows which scene is open.
    static void DrawSceneName(Engine engine, int windowWidth, int windowHeight)
    {
        Raylib_cs.Raylib.DrawRectangle(windowWidth / 8, windowHeight / 3, windowWidth * 3 / 4, windowHeight / 6, new RColor(70, 110, 200, 255));
        Raylib_cs.Raylib.DrawText(engine.ActiveScene?.Name ?? "Vornel", windowWidth / 8 + 20, windowHeight / 3 + 20, 40, RColor.RayWhite);
    }

    public void Unload()
    {
        foreach (var t in textures.Values)
            if (t is { } sprite && atlas?.Owns(sprite.Texture) != true)
                Raylib_cs.Raylib.UnloadTexture(sprite.Texture);
        textures.Clear();
        textureSlots.Clear();
        slotOwner = new object();
        foreach (var f in families.Values)
            foreach (var font in f.Sizes.Values)
                if (f.File is not null)
                    UnloadFont(font);
        families.Clear();
        foreach (var font in fontsToUnload)
            UnloadFont(font);
        fontsToUnload.Clear();
        ahead?.Dispose();
        ahead = null;
        drawCalls?.Dispose();
        drawCalls = null;
        atlas?.Dispose();
        atlas = null;
        lastAdvances = null;
        lastFamilyName = null;
        lastFamily = null;
        queuedTextures.Clear();
        queuedFonts.Clear();
        lastTextureHandle = lastFontHandle = 0;
        contentVersion++;
        loaded = false;
    }

    // ---------------------------------------------------------------- pictures

    public void DrawQuad(in ScreenQuad quad, Picture? picture, Platform.Color color)
    {
        var dest = new Rectangle(quad.Position.X, quad.Position.Y, quad.Size.X, quad.Size.Y);
        var tint = ToRaylib(color);
        if (picture is not null && TextureOf(picture) is { } sprite)
        {
            ref var c = ref Queue(CommandKind.Texture);
            c.Handle = HandleOf(queuedTextures, ref lastTextureHandle, sprite.Texture, Same);
            c.Source = sprite.Source;
            c.Rect = dest;
            c.Vector = quad.Origin;
            c.Rotation = quad.RotationDegrees;
            c.Color = tint;
            c.Name = picture;
        }
        else
        {
            ref var c = ref Queue(CommandKind.RectanglePro);
            c.Rect = dest;
            c.Vector = quad.Origin;
            c.Rotation = quad.RotationDegrees;
            c.Color = tint;
        }
    }

    public void DrawRoundedRect(in ScreenQuad quad, float radius, Platform.Color fill, float outlineWidth, Platform.Color outline)
    {
        float w = MathF.Abs(quad.Size.X), h = MathF.Abs(quad.Size.Y);
        float shorter = MathF.Min(w, h);
        if (shorter <= 0)
            return;
        // raylib's roundness is the radius over half the shorter side; 0 segments lets it choose by size.
        float roundness = Math.Clamp(radius * 2 / shorter, 0, 1);
        bool turned = quad.RotationDegrees != 0;
        var rec = new Rectangle(quad.Position.X - quad.Origin.X, quad.Position.Y - quad.Origin.Y, w, h);
        if (turned)
        {
            // Turn about the pivot through the matrix stack: raylib's rounded calls take no rotation.
            ref var push = ref Queue(CommandKind.Push);
            push.Vector = quad.Position;
            push.Rotation = quad.RotationDegrees;
            rec = new Rectangle(-quad.Origin.X, -quad.Origin.Y, w, h);
        }
        if (fill.A > 0)
        {
            ref var c = ref Queue(roundness > 0 ? CommandKind.Rounded : CommandKind.Plain);
            c.Rect = rec;
            c.Roundness = roundness;
            c.Color = ToRaylib(fill);
        }
        if (outlineWidth > 0 && outline.A > 0)
        {
            // raylib draws the line outside the rectangle it is given, so give it the rectangle inset by the width.
            float t = MathF.Min(outlineWidth, shorter / 2);
            var inner = new Rectangle(rec.X + t, rec.Y + t, w - 2 * t, h - 2 * t);
            float innerShorter = MathF.Min(inner.Width, inner.Height);
            float innerRoundness = innerShorter > 0 ? Math.Clamp(MathF.Max(radius - t, 0) * 2 / innerShorter, 0, 1) : 0;
            ref var c = ref Queue(CommandKind.RoundedLines);
            c.Rect = inner;
            c.Roundness = innerRoundness;
            c.Thickness = t;
            c.Color = ToRaylib(outline);
        }
        if (turned)
            Queue(CommandKind.Pop);
    }

    public Vector2 PictureSize(Picture picture)
    {
        if (picture.Width > 0)
            return new Vector2(picture.Width, picture.Height);
        return TextureOf(picture) is { } t ? new Vector2(t.Source.Width, t.Source.Height) : Vector2.Zero;
    }

    Sprite? TextureOf(Picture picture)
    {
        if (ReferenceEquals(picture.BackendOwner, slotOwner))
            return textureSlots[picture.BackendSlot];
        var key = picture.ResourcePath ?? "";
        if (!textures.TryGetValue(key, out var result))
        {
            if (!loaded)
                return null;
            // A path that is not allowed answers no file; the resolver wrote the error line.
            var file = Resources.PictureFile(picture);
            result = file is null ? null : LoadTexture(key, file);
            textures[key] = result;
            contentVersion++;
        }
        // A picture loaded ahead, or by another picture object of the same path, gives its size too.
        if (result is { } known && picture.Width <= 0)
        {
            picture.Width = (int)known.Source.Width;
            picture.Height = (int)known.Source.Height;
        }
        picture.BackendOwner = slotOwner;
        picture.BackendSlot = textureSlots.Count;
        textureSlots.Add(result);
        return result;
    }

    Sprite? LoadTexture(string key, string file)
    {
        if (!File.Exists(file))
        {
            Log.Error("[RaylibRenderer] -> Missing picture \"" + key + "\" (" + file + "); it is drawn as a plain rectangle");
            return null;
        }
        if (!TextureAtlas.TryLoadPicture(atlas, file, out var texture, out var source))
        {
            Log.Error("[RaylibRenderer] -> Picture \"" + key + "\" (" + file + ") could not be decoded; it is drawn as a plain rectangle");
            return null;
        }
        return new Sprite(texture, source);
    }

    // ---------------------------------------------------------------- text

    public void DrawGlyph(string font, int codepoint, Vector2 topLeft, float pixelSize, Platform.Color color)
    {
        var f = FontAt(font, pixelSize);
        // Whole pixels: a glyph rasterised at its size and drawn off the pixel grid would blur.
        var at = new Vector2(MathF.Round(topLeft.X), MathF.Round(topLeft.Y));
        // A label's glyphs share one colour: convert it once.
        if (color != lastGlyphColor)
        {
            lastGlyphColor = color;
            lastGlyphTint = ToRaylib(color);
        }
        ref var c = ref Queue(CommandKind.Glyph);
        c.Handle = HandleOf(queuedFonts, ref lastFontHandle, f, Same);
        c.Codepoint = codepoint;
        c.Vector = at;
        c.Thickness = pixelSize;
        c.Color = lastGlyphTint;
        c.FontSize = lastSize;
        c.Name = lastFamily?.File;
    }

    Platform.Color lastGlyphColor = Platform.Color.Clear;
    RColor lastGlyphTint = ToRaylib(Platform.Color.Clear);

    public float GlyphAdvance(string font, int codepoint, float pixelSize)
    {
        if (!loaded)
            return HeadlessRenderer.AdvancePerPixel * pixelSize;
        var f = FontAt(font, pixelSize);
        if ((uint)codepoint < 256)
        {
            var table = lastAdvances ??= AdvancesOf(lastFamily!, lastSize);
            float known = table[codepoint];
            if (known >= 0)
                return known * pixelSize / f.BaseSize;
            known = table[codepoint] = AtlasAdvance(f, codepoint);
            return known * pixelSize / f.BaseSize;
        }
        return AtlasAdvance(f, codepoint) * pixelSize / f.BaseSize;
    }

    static float[] AdvancesOf(FontFamily family, int size)
    {
        if (!family.Advances.TryGetValue(size, out var table))
        {
            table = new float[256];
            Array.Fill(table, -1f);
            family.Advances[size] = table;
        }
        return table;
    }

    static float AtlasAdvance(Font f, int codepoint)
    {
        int index = Raylib_cs.Raylib.GetGlyphIndex(f, codepoint);
        float advance = f.Glyphs[index].AdvanceX;
        if (advance == 0)
            advance = f.Recs[index].Width;
        return advance;
    }

    public float LineHeight(string font, float pixelSize) => HeadlessRenderer.LineHeightPerPixel * pixelSize;

    Font FontAt(string name, float pixelSize)
    {
        int size = Math.Clamp((int)MathF.Round(pixelSize), 6, 300);
        if (ReferenceEquals(name, lastFamilyName) && size == lastSize)
            return lastFont;
        lastAdvances = null;

        var family = ReferenceEquals(name, lastFamilyName) ? lastFamily : null;
        if (family is null && !families.TryGetValue(name, out family))
        {
            family = new FontFamily { File = ResolveFont(name) };
            families[name] = family;
        }
        if (!family.Sizes.TryGetValue(size, out var font))
        {
            font = LoadFont(family, name, size);
            if (family.File is not null)
            {
                // A window dragged through many sizes would pile up atlases; keep the recent ones.
                if (family.Order.Count >= MaxSizesPerFont)
                {
                    int oldest = family.Order[0];
                    family.Order.RemoveAt(0);
                    if (family.Sizes.Remove(oldest, out var old))
                        fontsToUnload.Add(old);
                    family.Advances.Remove(oldest);
                }
                family.Sizes[size] = font;
                family.Order.Add(size);
            }
            contentVersion++;
        }
        lastFamilyName = name;
        lastFamily = family;
        lastSize = size;
        lastFont = font;
        return font;
    }

    static string? ResolveFont(string name)
    {
        var file = Resources.FontFile(name);
        if (file is null)
            Log.Error("[RaylibRenderer] -> Font \"" + name + "\" is not usable; its labels use the built-in font");
        return file;
    }

    Font LoadFont(FontFamily family, string name, int size)
    {
        if (family.File is null)
            return Raylib_cs.Raylib.GetFontDefault();
        var font = Raylib_cs.Raylib.LoadFontEx(family.File, size, codepoints, codepoints.Length);
        if (!Raylib_cs.Raylib.IsFontValid(font) || font.Texture.Id == 0)
        {
            Log.Error("[RaylibRenderer] -> Font \"" + name + "\" (" + family.File + ") could not be read; its labels use the built-in font");
            family.File = null;
            return Raylib_cs.Raylib.GetFontDefault();
        }
        Raylib_cs.Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return atlas?.Adopt(font) ?? font;
    }

    static RColor ToRaylib(Platform.Color c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.G * 255), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.A * 255), 0, 255));
}
