using System.Diagnostics;

namespace Zorvik.Bench;

/// <summary>
/// How the work of a growth by ten platforms falls on frames: the build's own frame and the slowest
/// of the frames after it that lay its waiting elements, each against a frame of the idle
/// menu, as medians over many growths (Stopwatch; the benchmark runner cannot time single frames of
/// a sequence).
/// </summary>
internal static class CourseGrowth
{
    private const float FrameTime = 1f / 60f;
    private const int IdleFrames = 8;

    public static void Run(int growths)
    {
        var bench = new PlatformBuildingBenchmarks();
        bench.Setup();
        var generator = bench.Generator;
        var runtime = bench.RunningGame.Runtime;
        var built = new double[growths];
        var slowestAfter = new double[growths];
        // Every frame after a build that lays or switches on, all growths together.
        var after = new List<double>();
        var menu = new double[growths];
        var waitingFrames = 0;
        for (var i = 0; i < growths; i++)
        {
            var start = Stopwatch.GetTimestamp();
            bench.Build();
            runtime.Frame(FrameTime);
            built[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
            while (generator.WaitingCount > 0)
            {
                start = Stopwatch.GetTimestamp();
                runtime.Frame(FrameTime);
                var took = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
                slowestAfter[i] = Math.Max(slowestAfter[i], took);
                after.Add(took);
                waitingFrames++;
            }
            // The idle frame after a few more, so it is timed as warm as a steady one.
            for (var k = 0; k < IdleFrames; k++)
            {
                start = Stopwatch.GetTimestamp();
                runtime.Frame(FrameTime);
                menu[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
            }
        }
        bench.Cleanup();
        var m = Median(menu);
        Console.WriteLine($"{growths} growths by ten platforms, {(double)waitingFrames / growths:0.0} frames after each laying or switching on the rest, {bench.RunningGame.Runtime.Scene.Pool.Made} pieces made");
        var typical = Median(after.ToArray());
        Console.WriteLine($"build frame {Median(built):0.0} us = {Median(built) / m:0.0}x, slowest frame after it {Median(slowestAfter):0.0} us = {Median(slowestAfter) / m:0.0}x, a frame after it {typical:0.0} us = {typical / m:0.0}x, menu frame {m:0.0} us (medians)");
    }

    private static double Median(double[] values)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }
}
