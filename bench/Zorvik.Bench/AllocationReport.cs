using Zorvik.Composition;
using Zorvik.Engine;

namespace Zorvik.Bench;

/// <summary>
/// Where a frame's allocations come from: the built-in player plays for a while, and each part of
/// the game's own frame (<see cref="GameRuntime.Frame{TProbe}"/>) is weighed on its own. Run with
/// <c>allocations [minutes]</c>.
/// </summary>
internal static class AllocationReport
{
    public static void Run(double minutes)
    {
        using var game = new BenchGame(StartCommand.Round, autoplay: true);
        var rt = game.Runtime;
        // The first seconds make what the round uses for the first time.
        rt.RunSeconds(10, 1f / 60f);
        var frames = (int)(minutes * 3600);
        var parts = GameRuntime.FrameParts;
        var probe = new PartProbe<AllocatedBytes>();
        var wholeFrames = new long[frames];
        for (var f = 0; f < frames; f++) wholeFrames[f] = probe.Frame(rt, 1f / 60f);
        Console.WriteLine($"allocations over {minutes:0.#} min of game time of autoplay, after its first 10 s (bytes per frame on average; share of frames that allocate):");
        for (var i = 0; i < parts.Length; i++)
            Console.WriteLine($"  {parts[i],-18} {probe.Totals[i] / (double)frames,10:0.0} B {100.0 * probe.FramesGrown[i] / frames,6:0.0} %");
        Array.Sort(wholeFrames);
        Console.WriteLine($"  {"whole frame",-18} {probe.Totals.Sum() / (double)frames,10:0.0} B {100.0 * wholeFrames.Count(b => b > 0) / frames,6:0.0} %, median {wholeFrames[frames / 2]} B, 99th percentile {wholeFrames[frames * 99 / 100]} B");
    }
}
