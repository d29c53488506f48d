using BenchmarkDotNet.Attributes;
using Vornel.Platform;

namespace Vornel.Benchmarks;

/// <summary>
/// Writing lines through the log to a sink that drops them: distinct error lines (the common path, which
/// should allocate nothing in the log itself), one error line repeated (swallowed and counted) and
/// information lines. The lines are made once in the set-up, so only the log's own allocations count.
/// </summary>
[MemoryDiagnoser]
public class LogBenchmark
{
    const int Lines = 1024;
    readonly string[] distinct = new string[Lines];
    ILogSink[] previousSinks = null!;
    Func<double> previousClock = null!;
    double now;

    [GlobalSetup]
    public void Setup()
    {
        for (int i = 0; i < Lines; i++)
            distinct[i] = "[Bench] -> line " + i;
        previousSinks = Log.SetSinks(new NullLogSink());
        previousClock = Log.SetClock(() => now);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Log.SetClock(previousClock);
        Log.SetSinks(previousSinks);
    }

    [Benchmark(OperationsPerInvoke = Lines)]
    public void DistinctErrors()
    {
        for (int i = 0; i < Lines; i++)
            Log.Error(distinct[i]);
    }

    [Benchmark(OperationsPerInvoke = Lines)]
    public void RepeatedError()
    {
        // Time stands still, so after the first line every write is a counted repeat.
        for (int i = 0; i < Lines; i++)
            Log.Error(distinct[0]);
    }

    [Benchmark(OperationsPerInvoke = Lines)]
    public void InfoLines()
    {
        for (int i = 0; i < Lines; i++)
            Log.Info(distinct[i]);
    }
}
