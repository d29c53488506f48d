using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Vornel.Platform.Raylib;

/// <summary>
/// Draws the interface with raylib. Textures are loaded once per picture and fonts once per pixel size
/// (so text is rasterised at the size it is shown and stays crisp at any window size); everything is
/// unloaded on quit. Steady frames allocate nothing: the caches are looked up by the path strings the
/// pictures and labels already hold and by a whole pixel size.
/// </summary>
public sealed unsafe class RaylibRenderer : IHostRenderer, IUiRenderer
{
    // Printable ASCII and Latin-1, enough for the game's texts.
    static readonly int[] codepoints = [.. Enumerable.Range(32, 95), .. Enumerable.Range(160, 96)];
    const int MaxSizesPerFont = 8;

    readonly Dictionary<string, Texture2D?> textures = new(StringComparer.Ordinal);
    // Each picture object remembers its slot here (with the slots' owner, renewed on unload), so a frame's lookups hash no paths.
    readonly List<Texture2D?> textureSlots = [];
    object slotOwner = new();
    readonly Dictionary<string, FontFamily> families = new(StringComparer.Ordinal);
    bool loaded;

    // The last font asked for: text draws glyph by glyph, so this spares a lookup per glyph.
    string? lastFamilyName;
    int lastSize;
    Font lastFont;

    // The last font's advances by codepoint below 256, read from the atlas once instead of two native reads a glyph.
    float[]? lastAdvances;
    readonly Dictionary<(string, int), float[]> advances = [];

    sealed class FontFamily
    {
        public string? File;
        public readonly Dictionary<int, Font> Sizes = [];
        public readonly List<int> Order = [];
    }

    public void Load() => loaded = true;

    public void Draw(Engine engine, int windowWidth, int windowHeight)
    {
        Screen.SetSize(windowWidth, windowHeight);
        if (UiDrawPass.Draw(this) == 0)
            DrawSceneName(engine, windowWidth, windowHeight);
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
            if (t is { } texture)
                Raylib_cs.Raylib.UnloadTexture(texture);
        textures.Clear();
        textureSlots.Clear();
        slotOwner = new object();
        foreach (var f in families.Values)
            foreach (var font in f.Sizes.Values)
                Raylib_cs.Raylib.UnloadFont(font);
        families.Clear();
        advances.Clear();
        lastAdvances = null;
        lastFamilyName = null;
        loaded = false;
    }

    // ---------------------------------------------------------------- pictures

    public void DrawQuad(in ScreenQuad quad, Picture? picture, Platform.Color color)
    {
        var dest = new Rectangle(quad.Position.X, quad.Position.Y, quad.Size.X, quad.Size.Y);
        var tint = ToRaylib(color);
        var record = DrawRecording.Current is { IsRecording: true } r ? r : null;
        if (picture is not null && TextureOf(picture) is { } texture)
        {
            Raylib_cs.Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height), dest, quad.Origin, quad.RotationDegrees, tint);
            record?.Texture(Resources.PictureFile(picture) ?? "", new Rectangle(0, 0, texture.Width, texture.Height), dest, quad.Origin, quad.RotationDegrees, tint);
        }
        else
        {
            Raylib_cs.Raylib.DrawRectanglePro(dest, quad.Origin, quad.RotationDegrees, tint);
            record?.RectanglePro(dest, quad.Origin, quad.RotationDegrees, tint);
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
        var record = DrawRecording.Current is { IsRecording: true } r ? r : null;
        var rec = new Rectangle(quad.Position.X - quad.Origin.X, quad.Position.Y - quad.Origin.Y, w, h);
        if (turned)
        {
            // Turn about the pivot through the matrix stack: raylib's rounded calls take no rotation.
            Rlgl.PushMatrix();
            Rlgl.Translatef(quad.Position.X, quad.Position.Y, 0);
            Rlgl.Rotatef(quad.RotationDegrees, 0, 0, 1);
            record?.Push(quad.Position, quad.RotationDegrees);
            rec = new Rectangle(-quad.Origin.X, -quad.Origin.Y, w, h);
        }
        if (fill.A > 0)
        {
            if (roundness > 0)
            {
                Raylib_cs.Raylib.DrawRectangleRounded(rec, roundness, 0, ToRaylib(fill));
                record?.Rounded(rec, roundness, ToRaylib(fill));
            }
            else
            {
                Raylib_cs.Raylib.DrawRectangleRec(rec, ToRaylib(fill));
                record?.Plain(rec, ToRaylib(fill));
            }
        }
        if (outlineWidth > 0 && outline.A > 0)
        {
            // raylib draws the line outside the rectangle it is given, so give it the rectangle inset by the width.
            float t = MathF.Min(outlineWidth, shorter / 2);
            var inner = new Rectangle(rec.X + t, rec.Y + t, w - 2 * t, h - 2 * t);
            float innerShorter = MathF.Min(inner.Width, inner.Height);
            float innerRoundness = innerShorter > 0 ? Math.Clamp(MathF.Max(radius - t, 0) * 2 / innerShorter, 0, 1) : 0;
            Raylib_cs.Raylib.DrawRectangleRoundedLinesEx(inner, innerRoundness, 0, t, ToRaylib(outline));
            record?.RoundedLines(inner, innerRoundness, t, ToRaylib(outline));
        }
        if (turned)
        {
            Rlgl.PopMatrix();
            record?.Pop();
        }
    }

    public Vector2 PictureSize(Picture picture)
    {
        if (picture.Width > 0)
            return new Vector2(picture.Width, picture.Height);
        return TextureOf(picture) is { } t ? new Vector2(t.Width, t.Height) : Vector2.Zero;
    }

    Texture2D? TextureOf(Picture picture)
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
            result = file is null ? null : LoadTexture(picture, key, file);
            textures[key] = result;
        }
        picture.BackendOwner = slotOwner;
        picture.BackendSlot = textureSlots.Count;
        textureSlots.Add(result);
        return result;
    }

    static Texture2D? LoadTexture(Picture picture, string key, string file)
    {
        if (!File.Exists(file))
        {
            Log.Error("[RaylibRenderer] -> Missing picture \"" + key + "\" (" + file + "); it is drawn as a plain rectangle");
            return null;
        }
        var texture = Raylib_cs.Raylib.LoadTexture(file);
        if (!Raylib_cs.Raylib.IsTextureValid(texture))
        {
            Log.Error("[RaylibRenderer] -> Picture \"" + key + "\" (" + file + ") could not be decoded; it is drawn as a plain rectangle");
            return null;
        }
        Raylib_cs.Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        picture.Width = texture.Width;
        picture.Height = texture.Height;
        return texture;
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
        Raylib_cs.Raylib.DrawTextCodepoint(f, codepoint, at, pixelSize, lastGlyphTint);
        if (DrawRecording.Current is { IsRecording: true } record)
            record.Glyph(families.TryGetValue(font, out var family) ? family.File : null, lastSize, codepoint, at, pixelSize, lastGlyphTint);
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
            var table = lastAdvances ??= AdvancesOf(font, lastSize, f);
            float known = table[codepoint];
            if (known >= 0)
                return known * pixelSize / f.BaseSize;
            known = table[codepoint] = AtlasAdvance(f, codepoint);
            return known * pixelSize / f.BaseSize;
        }
        return AtlasAdvance(f, codepoint) * pixelSize / f.BaseSize;
    }

    float[] AdvancesOf(string font, int size, Font f)
    {
        if (!advances.TryGetValue((font, size), out var table) || table.Length == 0)
        {
            table = new float[256];
            Array.Fill(table, -1f);
            advances[(font, size)] = table;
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

        if (!families.TryGetValue(name, out var family))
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
                        Raylib_cs.Raylib.UnloadFont(old);
                    advances.Remove((name, oldest));
                }
                family.Sizes[size] = font;
                family.Order.Add(size);
            }
        }
        lastFamilyName = name;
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

    static Font LoadFont(FontFamily family, string name, int size)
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
        return font;
    }

    static RColor ToRaylib(Platform.Color c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.G * 255), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.A * 255), 0, 255));
}
