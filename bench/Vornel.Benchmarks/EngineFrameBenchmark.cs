/*
 * Measures the time and allocations of one frame on a scene that Setup builds once; each OneFrame
 * call advances that same scene, so Angle carries over until Cleanup disposes the host.
 */
using System.Collections;
using BenchmarkDotNet.Attributes;
using Vornel.Platform;

namespace Vornel.Benchmarks;

/// <summary>One headless frame over 200 objects with per-frame hooks and 50 pending routines.</summary>
[MemoryDiagnoser]
public class EngineFrameBenchmark
{
    HeadlessHost host = null!;

    sealed class Spinner : Component, IUpdatable
    {
        public float Angle;

        public void OnUpdate() => Angle += GameTime.DeltaTime;
    }

    sealed class Sleeper : Component
    {
        public static IEnumerator LongWait()
        {
            // 1e9 seconds is over 31 years of game time, so the wait outlasts the measured frames
            // and the routines stay pending.
            yield return new WaitSeconds(1e9f);
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        Log.SetSinks(new NullLogSink());
        host.Boot("Bench", static () =>
        {
            for (int i = 0; i < 200; i++)
                new SceneObject("spinner" + i).AddComponent<Spinner>();
        });
        host.RunFrames(1);
        var sleeper = new SceneObject("sleeper").AddComponent<Sleeper>();
        // Each call makes its own enumerator, so one component holds 50 separate waits.
        for (int i = 0; i < 50; i++)
            sleeper.StartRoutine(Sleeper.LongWait());
        host.RunFrames(2);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void OneFrame() => host.RunFrames(1);
}
