using BenchmarkDotNet.Running;

namespace Zorvik.Bench;

public static class Program
{
    // Pick benchmarks on the command line, e.g. --filter '*FrameBenchmark*' --job short;
    // or "rush-memory MINUTES" for one long rush's memory (see rush-memory.sh);
    // or "allocations [MINUTES]" to weigh each part of a played frame's allocations;
    // or "growth N" for how N growths of the course by ten platforms fall on frames;
    // or "frame-time [WARM-UP FRAMES] [FRAMES]" to time each part of a played frame.
    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == "rush-memory" && double.TryParse(args[1], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var minutes) && minutes > 0)
            return RushMemory.Run(minutes);
        if (args.Length is 1 or 2 && args[0] == "allocations")
        {
            AllocationReport.Run(args.Length == 2 && double.TryParse(args[1], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var m) ? m : 10);
            return 0;
        }
        if (args.Length == 2 && args[0] == "growth" && int.TryParse(args[1], out var growths) && growths > 0)
        {
            CourseGrowth.Run(growths);
            return 0;
        }
        if (args.Length is 1 or 3 && args[0] == "frame-time")
        {
            var warmUp = args.Length == 3 && int.TryParse(args[1], out var w) && w >= 0 ? w : 200_000;
            var frames = args.Length == 3 && int.TryParse(args[2], out var n) && n > 0 ? n : 200_000;
            FrameParts.Run(warmUp, frames);
            return 0;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
