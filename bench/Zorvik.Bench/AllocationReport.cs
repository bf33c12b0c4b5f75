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
        var probe = new BytesProbe(new long[parts.Length], new int[parts.Length]);
        var wholeFrames = new long[frames];
        for (var f = 0; f < frames; f++)
        {
            probe.Begin();
            rt.Frame(1f / 60f, ref probe);
            wholeFrames[f] = probe.Mark - probe.Start;
        }
        Console.WriteLine($"allocations over {minutes:0.#} min of game time of autoplay, after its first 10 s (bytes per frame on average; share of frames that allocate):");
        for (var i = 0; i < parts.Length; i++)
            Console.WriteLine($"  {parts[i],-18} {probe.Bytes[i] / (double)frames,10:0.0} B {100.0 * probe.Allocating[i] / frames,6:0.0} %");
        Array.Sort(wholeFrames);
        Console.WriteLine($"  {"whole frame",-18} {probe.Bytes.Sum() / (double)frames,10:0.0} B {100.0 * wholeFrames.Count(b => b > 0) / frames,6:0.0} %, median {wholeFrames[frames / 2]} B, 99th percentile {wholeFrames[frames * 99 / 100]} B");
    }

    private struct BytesProbe(long[] bytes, int[] allocating) : IFrameProbe
    {
        public readonly long[] Bytes = bytes;
        public readonly int[] Allocating = allocating;
        public long Start;
        public long Mark;
        private int _part;

        public void Begin()
        {
            _part = 0;
            Start = Mark = GC.GetAllocatedBytesForCurrentThread();
        }

        public void PartEnded()
        {
            var now = GC.GetAllocatedBytesForCurrentThread();
            if (now > Mark) Allocating[_part]++;
            Bytes[_part++] += now - Mark;
            Mark = now;
        }

        public void PartsSkipped(int count) => _part += count;
    }
}
