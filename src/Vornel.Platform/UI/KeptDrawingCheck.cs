namespace Vornel.Platform;

/// <summary>
/// A check of the kept draw calls for headless runs: each frame is drawn through the kept calls and again by a walk over
/// every object, and the first call that differs is named with the element that draws it, so a change that was never
/// marked (see <see cref="DrawChanges"/>) shows in the frame it happens.
/// </summary>
public sealed class KeptDrawingCheck
{
    readonly CallJournal kept = new();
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
        var fresh = new CallJournal();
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
        return "checked frame " + frames + ": " + DrawnBy(at) + " draws \"" + (at < expected.Count ? expected[at] : "nothing more")
            + "\" as call " + at + ", the kept calls queue \"" + (at < queued.Count ? queued[at] : "nothing more") + "\" ("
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
}
