using System.Diagnostics;
using Zorvik.Composition;
using Zorvik.Engine;

namespace Zorvik.Bench;

/// <summary>
/// Where a frame's time goes: the built-in player plays on past a warm-up, and each part of the
/// game's own frame (<see cref="GameRuntime.Frame{TProbe}"/>) is timed on its own. Run with
/// <c>frame-time [warm-up frames] [frames]</c>.
/// </summary>
internal static class FrameParts
{
    public static void Run(int warmUp, int frames)
    {
        using var game = new BenchGame(StartCommand.Round, autoplay: true);
        var rt = game.Runtime;
        // The round benchmark measures from some tens of thousands of frames in to most of a
        // million: the default warm-up starts within that stretch of play.
        rt.RunFrames(warmUp);
        var probe = new PartProbe<Ticks>();
        var wholeFrames = new long[frames];
        for (var f = 0; f < frames; f++) wholeFrames[f] = probe.Frame(rt, 1f / 60f);
        var parts = GameRuntime.FrameParts;
        double Us(double t) => t * 1e6 / Stopwatch.Frequency;
        Console.WriteLine($"time per frame over {frames} frames of autoplay after {warmUp} (microseconds, mean):");
        for (var i = 0; i < parts.Length; i++) Console.WriteLine($"  {parts[i],-18} {Us(probe.Totals[i] / (double)frames),8:0.000}");
        Array.Sort(wholeFrames);
        Console.WriteLine($"  {"whole frame",-18} {Us(wholeFrames.Sum() / (double)frames),8:0.000}, median {Us(wholeFrames[frames / 2]):0.000}");
    }
}
