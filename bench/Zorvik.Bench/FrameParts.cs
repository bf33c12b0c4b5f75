using System.Diagnostics;
using Zorvik.Composition;

namespace Zorvik.Bench;

/// <summary>
/// Where a frame's time goes: the built-in player plays on past a warm-up, and each part of the
/// frame (the same parts, in the same order, as <see cref="Zorvik.Engine.GameRuntime.Frame"/>) is
/// timed on its own. Run with <c>frame-time [warm-up frames] [frames]</c>.
/// </summary>
internal static class FrameParts
{
    private static readonly string[] Parts =
        ["background work", "clock and timers", "UI input", "unscaled updates", "frame streams", "tweens", "updates", "physics", "late updates", "audio", "destruction"];

    public static void Run(int warmUp, int frames)
    {
        using var game = new BenchGame(StartCommand.Round, autoplay: true);
        var rt = game.Runtime;
        // The round benchmark measures from some tens of thousands of frames in to most of a
        // million: the default warm-up starts within that stretch of play.
        rt.RunFrames(warmUp);
        var ticks = new long[Parts.Length];
        var wholeFrames = new long[frames];
        var accumulator = 0f;
        for (var f = 0; f < frames; f++)
        {
            var part = 0;
            var start = Stopwatch.GetTimestamp();
            var mark = start;
            void Next()
            {
                var now = Stopwatch.GetTimestamp();
                ticks[part++] += now - mark;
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
            wholeFrames[f] = mark - start;
        }
        double Us(double t) => t * 1e6 / Stopwatch.Frequency;
        Console.WriteLine($"time per frame over {frames} frames of autoplay after {warmUp} (microseconds, mean):");
        for (var i = 0; i < Parts.Length; i++) Console.WriteLine($"  {Parts[i],-18} {Us(ticks[i] / (double)frames),8:0.000}");
        Array.Sort(wholeFrames);
        Console.WriteLine($"  {"whole frame",-18} {Us(wholeFrames.Sum() / (double)frames),8:0.000}, median {Us(wholeFrames[frames / 2]):0.000}");
    }
}
