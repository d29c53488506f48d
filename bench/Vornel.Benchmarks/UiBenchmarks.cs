/*
 * Measures the interface code without a window through two BenchmarkDotNet classes, one for a
 * single pointer raycast and one for a full frame. Each builds its scene on a headless host in
 * global setup, keeps it in fields for the measured method, and disposes the host in cleanup. The
 * measured methods return counts, so their work has a used result.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vornel.Platform;

namespace Vornel.Benchmarks;

/// <summary>The raycast under a point over 200 elements: 20 panels of 10 overlapping images each.</summary>
[MemoryDiagnoser]
public class RaycastBenchmark
{
    HeadlessHost host = null!;
    EventSystem events = null!;
    /// <summary>
    /// Room for 256 hits exceeds the 200 elements, so one raycast's results fit without the list
    /// growing.
    /// </summary>
    readonly List<RaycastResult> results = new(256);

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        host.BootEmpty();
        var canvas = Canvas.Create().SceneObject;
        for (int p = 0; p < 20; p++)
        {
            var panel = Element("Panel" + p, canvas, new Vector2(20 * p, 30 * p), new Vector2(800, 800));
            // Nine items, because the panel's own image is the tenth: 20 × (1 + 9) = 200. The last
            // item spans 320 to 720 on each axis, inside the panel's 800.
            for (int i = 0; i < 9; i++)
                Element("Item" + i, panel, new Vector2(40 * i, 40 * i), new Vector2(400, 400));
        }
        events = host.Engine.GetService<EventSystem>()!;
    }

    static SceneObject Element(string name, SceneObject parent, Vector2 at, Vector2 size)
    {
        var o = new SceneObject(name, parent);
        var rect = o.AddComponent<RectTransform>();
        // With both anchors on one point, SizeDelta is the element's size itself, not an addition
        // to the parent's.
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.SizeDelta = size;
        rect.AnchoredPosition = at;
        o.AddComponent<Image>();
        return o;
    }

    [Benchmark]
    public int RaycastOver200Elements()
    {
        events.Raycast(new Vector2(500, 600), results);
        return results.Count;
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}

/// <summary>One whole frame of the widget gallery: layout, pointer dispatch with a moving mouse, the frame's hooks, draw submission.</summary>
[MemoryDiagnoser]
public class GalleryFrameBenchmark
{
    HeadlessHost host = null!;
    PointerSimulator pointer = null!;
    readonly HeadlessRenderer renderer = new();
    int step;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        Screen.SetSize(540, 960);
        host.Boot(GalleryScene.Name, GalleryScene.Build);
        pointer = new PointerSimulator(engine: host.Engine);
        // Runs first-use work before measuring; 200 frames leave step at 80.
        for (int i = 0; i < 200; i++)
            GalleryFrame();
    }

    [Benchmark]
    public int GalleryFrame()
    {
        // The mouse sweeps over the button, the slider and the slots, entering and leaving them.
        step = (step + 1) % 120;
        // Y runs from 100 to 100 + 119 × 7 = 933, within the 960 height, then wraps.
        pointer.MoveTo(EventSystem.MousePointerId, new Vector2(270, 100 + step * 7));
        host.Engine.Step(1f / 60f);
        // Without the reset the returned sum would grow across frames.
        renderer.ResetCounts();
        UiDrawPass.Draw(renderer);
        return renderer.QuadCount + renderer.GlyphCount;
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
