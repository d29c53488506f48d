using System.Runtime.InteropServices;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RImage = Raylib_cs.Image;

namespace Vornel.Platform.Raylib;

/// <summary>
/// A few large textures (pages) holding the pictures, the font atlases and a white patch for raylib's shapes, so that
/// consecutive drawing calls share one texture and raylib sends them to the graphics driver as one batch instead of one
/// per change of texture. Images are packed in shelves as they first load. Each image is placed with a border copied
/// from its opposite edges, so bilinear filtering samples it exactly as it sampled the image's own texture with raylib's
/// default repeat wrapping, the edge pixels of a shrunk picture included. What does not fit (an image larger than a
/// page, or every page full) keeps a texture of its own and is drawn as before.
/// </summary>
public sealed unsafe class TextureAtlas : IDisposable
{
    /// <summary>
    /// Pixels of a page's side: 4096 × 4096 holds every picture of the game and the font sizes of a window at 1080 × 1920
    /// (at 540 × 960 the game's pictures and font sizes already overflow 2048 × 2048, and a second page alternating with
    /// the first would cost a batch at every change).
    /// </summary>
    public const int PageSize = 4096;

    /// <summary>More pages than this (a window dragged through many sizes) and new font sizes keep textures of their own.</summary>
    public const int MaxPages = 2;

    // Wide enough for the texels bilinear filtering reads around a picture shrunk several times, whose edge pixels
    // (under multisampling) are shaded at their centres, outside the quad.
    const int Border = 8;

    sealed class Page
    {
        public Texture2D Texture;
        public int ShelfX;
        public int ShelfY;
        public int ShelfHeight;
    }

    readonly List<Page> pages = [];

    /// <summary>Textures made, the pages included: a picture or font that did not fit adds one.</summary>
    public int PageCount => pages.Count;

    /// <summary>Makes the first page and points raylib's shapes at a white patch in it, so rectangles and glyphs share its batch.</summary>
    public TextureAtlas()
    {
        var white = Raylib_cs.Raylib.GenImageColor(4, 4, RColor.White);
        try
        {
            if (TryPlace(white, out var page, out var inner))
                Raylib_cs.Raylib.SetShapesTexture(page, new Rectangle(inner.X + 1, inner.Y + 1, 2, 2));
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(white);
        }
    }

    /// <summary>True for a page's texture (a font or picture placed here must not unload it).</summary>
    public bool Owns(Texture2D texture)
    {
        foreach (var page in pages)
            if (page.Texture.Id == texture.Id)
                return true;
        return false;
    }

    /// <summary>
    /// Loads a picture file into a page of the atlas (or a texture of its own when it does not fit or there is no
    /// atlas): the texture and the picture's rectangle in it, or false when the file cannot be decoded.
    /// </summary>
    public static bool TryLoadPicture(TextureAtlas? atlas, string file, out Texture2D texture, out Rectangle source)
    {
        var image = Raylib_cs.Raylib.LoadImage(file);
        try
        {
            return TryAddPicture(atlas, image, out texture, out source);
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    /// <summary>The same for a picture decoded already (the caller keeps and unloads the image).</summary>
    public static bool TryAddPicture(TextureAtlas? atlas, RImage image, out Texture2D texture, out Rectangle source)
    {
        if (!Raylib_cs.Raylib.IsImageValid(image))
        {
            texture = default;
            source = default;
            return false;
        }
        if (atlas is not null && atlas.TryPlace(image, out texture, out source))
            return true;
        texture = Raylib_cs.Raylib.LoadTextureFromImage(image);
        Raylib_cs.Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        source = new Rectangle(0, 0, texture.Width, texture.Height);
        return Raylib_cs.Raylib.IsTextureValid(texture);
    }

    /// <summary>
    /// A font from glyphs rasterised already and their atlas image (raylib's LoadFontData and GenImageFontAtlas, made
    /// off the main thread), drawn from a page, or from a texture of its own when it does not fit or there is no atlas.
    /// The caller keeps and unloads the image.
    /// </summary>
    public static Font MakeFont(TextureAtlas? atlas, int size, GlyphInfo* glyphs, Rectangle* recs, int count, int padding, RImage image)
    {
        var font = new Font { BaseSize = size, GlyphCount = count, GlyphPadding = padding, Glyphs = glyphs, Recs = recs };
        if (atlas is not null && atlas.PlaceGlyphs(ref font, image))
            return font;
        font.Texture = Raylib_cs.Raylib.LoadTextureFromImage(image);
        Raylib_cs.Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }

    /// <summary>
    /// Moves a loaded font's glyph atlas into a page: the font then draws from the page (its texture unloaded, its glyph
    /// rectangles moved). A font that does not fit is answered as it was.
    /// </summary>
    public Font Adopt(Font font)
    {
        if (font.Texture.Id == 0 || font.Recs == null || Owns(font.Texture))
            return font;
        var image = Raylib_cs.Raylib.LoadImageFromTexture(font.Texture);
        try
        {
            var own = font.Texture;
            if (PlaceGlyphs(ref font, image))
                Raylib_cs.Raylib.UnloadTexture(own);
            return font;
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    // Places a font's glyph atlas image in a page and points the font's texture and glyph rectangles there.
    bool PlaceGlyphs(ref Font font, RImage image)
    {
        // Glyphs fill the atlas from the top; the rows below the last one hold nothing.
        int used = 0;
        for (int i = 0; i < font.GlyphCount; i++)
            used = Math.Max(used, (int)MathF.Ceiling(font.Recs[i].Y + font.Recs[i].Height) + font.GlyphPadding + 1);
        var cropped = used > 0 && used < image.Height ? Raylib_cs.Raylib.ImageFromImage(image, new Rectangle(0, 0, image.Width, used)) : image;
        try
        {
            if (!TryPlace(cropped, out var page, out var inner))
                return false;
            for (int i = 0; i < font.GlyphCount; i++)
            {
                font.Recs[i].X += inner.X;
                font.Recs[i].Y += inner.Y;
            }
            font.Texture = page;
            return true;
        }
        finally
        {
            if (cropped.Data != image.Data)
                Raylib_cs.Raylib.UnloadImage(cropped);
        }
    }

    /// <summary>Unloads a font, placed here or not (a placed one leaves its page alone).</summary>
    public void UnloadFont(Font font)
    {
        if (!Owns(font.Texture))
        {
            Raylib_cs.Raylib.UnloadFont(font);
            return;
        }
        Raylib_cs.Raylib.UnloadFontData(font.Glyphs, font.GlyphCount);
        Raylib_cs.Raylib.MemFree(font.Recs);
    }

    /// <summary>Unloads the pages and gives raylib's shapes their own texture back.</summary>
    public void Dispose()
    {
        if (pages.Count == 0)
            return;
        var plain = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib_cs.Raylib.SetShapesTexture(plain, new Rectangle(0, 0, 1, 1));
        foreach (var page in pages)
            Raylib_cs.Raylib.UnloadTexture(page.Texture);
        pages.Clear();
    }

    // Places the image with its wrapped border; false when it is larger than a page or every page is full.
    bool TryPlace(RImage image, out Texture2D texture, out Rectangle inner)
    {
        texture = default;
        inner = default;
        int w = image.Width, h = image.Height, bw = w + 2 * Border, bh = h + 2 * Border;
        if (w <= 0 || h <= 0 || bw > PageSize || bh > PageSize)
            return false;
        var page = Find(bw, bh);
        if (page is null)
            return false;
        int x = page.ShelfX, y = page.ShelfY;
        page.ShelfX += bw;
        page.ShelfHeight = Math.Max(page.ShelfHeight, bh);

        var colors = Raylib_cs.Raylib.LoadImageColors(image);
        var bordered = (RColor*)NativeMemory.Alloc((nuint)(bw * bh), (nuint)sizeof(RColor));
        try
        {
            for (int by = 0; by < bh; by++)
            {
                int sy = ((by - Border) % h + h) % h;
                for (int bx = 0; bx < bw; bx++)
                    bordered[by * bw + bx] = colors[sy * w + ((bx - Border) % w + w) % w];
            }
            Raylib_cs.Raylib.UpdateTextureRec(page.Texture, new Rectangle(x, y, bw, bh), bordered);
        }
        finally
        {
            NativeMemory.Free(bordered);
            Raylib_cs.Raylib.UnloadImageColors(colors);
        }
        texture = page.Texture;
        inner = new Rectangle(x + Border, y + Border, w, h);
        return true;
    }

    // The page with room for a block of this size (opening a new shelf or a new page as needed), or null.
    Page? Find(int width, int height)
    {
        foreach (var page in pages)
        {
            if (page.ShelfX + width > PageSize)
            {
                if (page.ShelfY + page.ShelfHeight + height > PageSize)
                    continue;
                page.ShelfY += page.ShelfHeight;
                page.ShelfX = 0;
                page.ShelfHeight = 0;
            }
            if (page.ShelfY + height <= PageSize)
                return page;
        }
        if (pages.Count >= MaxPages)
            return null;
        // Its texels start undefined: only placed blocks, borders included, are ever sampled.
        uint id = Rlgl.LoadTexture(null, PageSize, PageSize, PixelFormat.UncompressedR8G8B8A8, 1);
        if (id == 0)
            return null;
        var texture = new Texture2D { Id = id, Width = PageSize, Height = PageSize, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib_cs.Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        var added = new Page { Texture = texture };
        pages.Add(added);
        return added;
    }
}
