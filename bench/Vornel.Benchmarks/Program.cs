using BenchmarkDotNet.Running;

namespace Vornel.Benchmarks;

public static class Program
{
    // dotnet run -c Release --project bench/Vornel.Benchmarks -- --filter '*'
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
