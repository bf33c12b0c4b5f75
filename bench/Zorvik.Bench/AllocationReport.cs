using Zorvik.Composition;
using Zorvik.Engine;

namespace Zorvik.Bench;

/// <summary>
/// Where a frame's allocations come from: the built-in player plays for a while, and each part of
/// the frame (the same parts, in the same order, as <see cref="GameRuntime.Frame"/>) is weighed
/// on its own. Run with <c>allocations [minutes]</c>.
/// </summary>
internal static class AllocationReport
{
    private static readonly string[] Parts =
        ["background work", "clock and timers", "UI input", "unscaled updates", "frame streams", "tweens", "updates", "physics", "late updates", "audio", "destruction"];

    public static void Run(double minutes)
    {
        using var game = new BenchGame(StartCommand.Round, autoplay: true);
        var rt = game.Runtime;
        // The first seconds make what the round uses for the first time.
        rt.RunSeconds(10, 1f / 60f);
        var frames = (int)(minutes * 3600);
        var bytes = new long[Parts.Length];
        var allocating = new int[Parts.Length];
        var wholeFrames = new long[frames];
        var accumulator = 0f;
        for (var f = 0; f < frames; f++)
        {
            var part = 0;
            long mark = GC.GetAllocatedBytesForCurrentThread();
            void Next()
            {
                var now = GC.GetAllocatedBytesForCurrentThread();
                if (now > mark) allocating[part]++;
                bytes[part++] += now - mark;
                wholeFrames[f] += now - mark;
                mark = now;
            }
            const float dt = 1f / 60f;
            rt.MainThread.Drain(); Next();
            rt.Clock.BeginFrame(dt); Next();
            rt.Ui.ProcessInput(); Next();
            rt.Scene.UnscaledUpdate(dt); Next();
            if (!rt.Clock.IsPaused)
            {
                rt.Clock.Frames.Tick(); Next();
                rt.Tweens.Update(rt.Clock.DeltaTime); Next();
                rt.Scene.Update(); Next();
                accumulator += rt.Clock.DeltaTime;
                while (accumulator >= rt.Clock.FixedDeltaTime * 0.999f)
                {
                    rt.Physics.Step(rt.Clock.FixedDeltaTime);
                    accumulator -= rt.Clock.FixedDeltaTime;
                }
                Next();
                rt.Scene.LateUpdate(); Next();
            }
            else
            {
                part += 5;
            }
            rt.Audio.Update(); Next();
            rt.Scene.ProcessDestroyQueue(); rt.Input.EndFrame(); Next();
        }
        Console.WriteLine($"allocations over {minutes:0.#} min of game time of autoplay, after its first 10 s (bytes per frame on average; share of frames that allocate):");
        for (var i = 0; i < Parts.Length; i++)
            Console.WriteLine($"  {Parts[i],-18} {bytes[i] / (double)frames,10:0.0} B {100.0 * allocating[i] / frames,6:0.0} %");
        Array.Sort(wholeFrames);
        Console.WriteLine($"  {"whole frame",-18} {bytes.Sum() / (double)frames,10:0.0} B {100.0 * wholeFrames.Count(b => b > 0) / frames,6:0.0} %, median {wholeFrames[frames / 2]} B, 99th percentile {wholeFrames[frames * 99 / 100]} B");
    }
}
