using System.Numerics;

namespace Vornel.Platform;

/// <summary>
/// A check of the kept draw calls for headless runs: each frame is drawn through the kept calls and again by a walk over
/// every object, and the first call that differs is named with the element that draws it, so a change that was never
/// marked (see <see cref="DrawChanges"/>) shows in the frame it happens.
/// </summary>
public sealed class KeptDrawingCheck
{
    readonly CallRecorder kept = new(keeps: true), fresh = new(keeps: false);
    readonly List<(int FirstCall, SceneObject Object)> drawnBy = [];
    long frames;

    /// <summary>How many calls the kept frames made afresh, and queued in all, since the check began.</summary>
    public long MadeCalls { get; private set; }

    public long QueuedCalls { get; private set; }

    /// <summary>Checks after every frame the host runs; a difference throws, naming the element.</summary>
    public static KeptDrawingCheck Attach(HeadlessHost host)
    {
        var check = new KeptDrawingCheck();
        host.AfterEachFrame = () =>
        {
            if (check.CheckFrame() is { } fault)
                throw new InvalidOperationException(fault);
        };
        return check;
    }

    /// <summary>Draws the frame both ways; answers what differs first, or null when the calls are the same.</summary>
    public string? CheckFrame()
    {
        frames++;
        UiDrawPass.Draw(kept);
        kept.EndFrame();
        MadeCalls += kept.MadeLastFrame;
        QueuedCalls += kept.LastFrame.Count;
        drawnBy.Clear();
        UiDrawPass.DrawEveryObject(fresh, drawnBy);
        fresh.EndFrame();
        var expected = fresh.LastFrame;
        var queued = kept.LastFrame;
        int n = Math.Min(expected.Count, queued.Count);
        int at = 0;
        while (at < n && expected[at] == queued[at])
            at++;
        if (at == n && expected.Count == queued.Count)
            return null;
        return "checked frame " + frames + ": " + DrawnBy(at) + " draws " + (at < expected.Count ? expected[at] : "nothing more")
            + " as call " + at + ", the kept calls queue " + (at < queued.Count ? queued[at] : "nothing more") + " ("
            + expected.Count + " calls expected, " + queued.Count + " queued)";
    }

    string DrawnBy(int call)
    {
        SceneObject? owner = null;
        foreach (var (first, o) in drawnBy)
        {
            if (first > call)
                break;
            owner = o;
        }
        if (owner is null)
            return "nothing";
        var path = owner.Name;
        for (var p = owner.Parent; p is not null; p = p.Parent)
            path = p.Name + "/" + path;
        return path;
    }

    // One drawing call as it was made, compared field by field (a journal of lines would cost a string per call).
    readonly record struct Call(string Kind, ScreenQuad Quad, Picture? Picture, Color Color, float Radius, float OutlineWidth, Color Outline,
        string? Font, int Codepoint, float PixelSize);

    // Measures as the headless renderer does; kept, it holds its last frame's calls as the window's renderer does.
    sealed class CallRecorder(bool keeps) : IUiRenderer
    {
        readonly HeadlessRenderer measure = new();
        List<Call> queue = [], last = [];
        long frame;

        public List<Call> LastFrame => last;

        public int MadeLastFrame { get; private set; }

        int made;

        public void EndFrame()
        {
            (last, queue) = (queue, last);
            queue.Clear();
            MadeLastFrame = made;
            made = 0;
            frame++;
        }

        void Add(in Call call)
        {
            queue.Add(call);
            made++;
        }

        public void DrawQuad(in ScreenQuad quad, Picture? picture, Color color) =>
            Add(new Call("quad", quad, picture, color, 0, 0, default, null, 0, 0));

        public void DrawRoundedRect(in ScreenQuad quad, float radius, Color fill, float outlineWidth, Color outline) =>
            Add(new Call("rounded", quad, null, fill, radius, outlineWidth, outline, null, 0, 0));

        public void DrawGlyph(string font, int codepoint, Vector2 topLeft, float pixelSize, Color color) =>
            Add(new Call("glyph", new ScreenQuad(topLeft, default, default, 0), null, color, 0, 0, default, font, codepoint, pixelSize));

        public float GlyphAdvance(string font, int codepoint, float pixelSize) => measure.GlyphAdvance(font, codepoint, pixelSize);

        public float LineHeight(string font, float pixelSize) => measure.LineHeight(font, pixelSize);

        public Vector2 PictureSize(Picture picture) => measure.PictureSize(picture);

        public long QueueFrame => keeps ? frame : -1;

        public int QueuedCalls => queue.Count;

        public void RepeatFromLastFrame(int start, int count)
        {
            for (int i = start; i < start + count; i++)
                queue.Add(last[i]);
        }
    }
}
