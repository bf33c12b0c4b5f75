using BenchmarkDotNet.Running;

namespace Zorvik.Bench;

public static class Program
{
    // Pick benchmarks on the command line, e.g. --filter '*FrameBenchmark*' --job short;
    // or "rush-memory MINUTES" for one long rush's memory (see rush-memory.sh).
    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == "rush-memory" && double.TryParse(args[1], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var minutes) && minutes > 0)
            return RushMemory.Run(minutes);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
