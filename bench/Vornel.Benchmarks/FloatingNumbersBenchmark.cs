using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vornel.Platform;

namespace Vornel.Benchmarks;

/// <summary>
/// One frame of a full board's floating numbers: 36 units on a canvas, three hits and a heal a frame (more
/// than a fight makes), every number rising and fading, the pool wrapping round. Steady state allocates 0 B.
/// </summary>
[MemoryDiagnoser]
public class FloatingNumbersBenchmark
{
    HeadlessHost host = null!;
    FloatingNumbers numbers = null!;
    readonly List<Mob> units = [];
    int next;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(frameLength: 1f / 60f, seed: 1);
        GameSetup.Install(host.Engine);
        Log.SetSinks(new NullLogSink());
        host.BootEmpty("Bench");
        var canvas = Canvas.Create("BenchCanvas").SceneObject;
        var templates = Resources.Load<MobConfig>("Configs/MobListConfig")!.mobList;
        for (int i = 0; i < 36; i++)
        {
            var unit = SceneObject.Instantiate(templates[i % templates.Count]);
            unit.SceneObject.SetParent(canvas);
            var rect = unit.GetComponent<RectTransform>()!;
            rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
            rect.AnchoredPosition = new Vector2(100 + i % 6 * 160, 300 + i / 6 * 160);
            units.Add(unit);
        }
        new SceneObject("FightRecorder").AddComponent<FightRecorder>();
        var layer = new SceneObject("Numbers", canvas);
        layer.AddComponent<RectTransform>().Stretch();
        numbers = layer.AddComponent<FloatingNumbers>();
        host.RunFrames(2);
        // Warm: every pooled number and fade has been used once.
        for (int i = 0; i < 120; i++)
            Frame();
    }

    [Benchmark]
    public void Frame()
    {
        for (int i = 0; i < 3; i++)
            numbers.ShowHit(units[next++ % units.Count], 5 + next % 40);
        numbers.ShowHeal(units[next++ % units.Count], 12);
        if (next % 20 == 0)
            numbers.ShowDeath(units[next % units.Count]);
        host.RunFrames(1);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
