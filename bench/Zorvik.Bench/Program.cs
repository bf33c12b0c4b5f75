using BenchmarkDotNet.Running;

namespace Zorvik.Bench;

public static class Program
{
    // Pick benchmarks on the command line, e.g. --filter '*FrameBenchmark*' --job short.
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
