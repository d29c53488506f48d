using System.Collections.Concurrent;
using Raylib_cs;
using RImage = Raylib_cs.Image;

namespace Vornel.Platform.Raylib;

/// <summary>
/// Loads what <see cref="UiPreparation"/> asks for on a thread of its own, so the main thread only has to place it: it
/// decodes pictures and rasterises font sizes (raylib's image and font-data calls, which need no graphics context).
/// The renderer takes one result a frame. The thread lives while requests come and ends when none are left.
/// </summary>
sealed unsafe class AheadLoader
{
    /// <summary>A decoded picture (Image set) or a rasterised font size (Glyphs and Recs set, Image its atlas).</summary>
    public struct Result
    {
        public UiPreparation.Request Request;
        public string? File;
        public RImage Image;
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public int GlyphCount;
    }

    // The padding raylib gives a font's glyphs in its atlas (FONT_TTF_DEFAULT_CHARS_PADDING), so a font made here
    // matches one from LoadFontEx pixel for pixel.
    public const int GlyphPadding = 4;

    readonly int[] codepoints;
    readonly ConcurrentQueue<Result> results = new();
    Thread? worker;

    public AheadLoader(int[] codepoints) => this.codepoints = codepoints;

    /// <summary>Starts the thread when requests wait and none runs.</summary>
    public void Poll()
    {
        if (UiPreparation.Pending == 0 || worker is { IsAlive: true })
            return;
        worker = new Thread(Work) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "Picture and font preparation" };
        worker.Start();
    }

    public bool TryTake(out Result result) => results.TryDequeue(out result);

    /// <summary>Waits for the thread and frees what it made and nobody took (the window closes).</summary>
    public void Dispose()
    {
        worker?.Join();
        while (results.TryDequeue(out var r))
            Free(r);
    }

    public static void Free(in Result r)
    {
        if (r.Image.Data != null)
            Raylib_cs.Raylib.UnloadImage(r.Image);
        if (r.Glyphs != null)
            Raylib_cs.Raylib.UnloadFontData(r.Glyphs, r.GlyphCount);
        if (r.Recs != null)
            Raylib_cs.Raylib.MemFree(r.Recs);
    }

    void Work()
    {
        while (UiPreparation.TryTake(out var request))
        {
            try
            {
                var result = request.IsFont ? Font(request) : Picture(request);
                if (result is { } made)
                    results.Enqueue(made);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // What cannot be read ahead is loaded when first drawn, which writes the error line.
            }
        }
    }

    static Result? Picture(UiPreparation.Request request)
    {
        var file = Resources.ResolvePath(request.Path, ".png");
        if (file is null || !File.Exists(file))
            return null;
        var image = Raylib_cs.Raylib.LoadImage(file);
        if (!Raylib_cs.Raylib.IsImageValid(image))
            return null;
        return new Result { Request = request, File = file, Image = image };
    }

    Result? Font(UiPreparation.Request request)
    {
        var file = Resources.FontFile(request.Path);
        if (file is null)
            return null;
        var data = File.ReadAllBytes(file);
        GlyphInfo* glyphs;
        fixed (byte* bytes = data)
        fixed (int* points = codepoints)
            glyphs = Raylib_cs.Raylib.LoadFontData(bytes, data.Length, request.PixelSize, points, codepoints.Length, FontType.Default);
        if (glyphs == null)
            return null;
        Rectangle* recs = null;
        var atlas = Raylib_cs.Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, request.PixelSize, GlyphPadding, 0);
        return new Result { Request = request, File = file, Image = atlas, Glyphs = glyphs, Recs = recs, GlyphCount = codepoints.Length };
    }
}
