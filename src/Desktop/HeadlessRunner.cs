using System.Diagnostics;

namespace Zorvik.Desktop;

/// <summary>
/// Runs the booted runtime without a window or GPU: fixed 1/60 s frames back to back, as fast as
/// the machine allows, until the frame count is reached, the game quits or the run is stopped.
/// </summary>
public static class HeadlessRunner
{
    public const float FrameSeconds = 1f / 60f;

    /// <returns>The number of frames run.</returns>
    public static long Run(HostSession session, ISceneBoot boot, int? frames, CancellationToken stop, FrameStats? stats = null)
    {
        var runtime = session.Runtime;
        var watch = Stopwatch.StartNew();
        long count = 0;
        while ((frames == null || count < frames) && !stop.IsCancellationRequested)
        {
            stats?.BeginUpdate();
            boot.BeforeFrame();
            runtime.Frame(FrameSeconds);
            boot.AfterFrame();
            stats?.EndUpdate(runtime.Clock.Time);
            count++;
            if (boot.QuitRequested) break;
        }
        watch.Stop();
        runtime.Log.Info($"headless: {count} frames, {runtime.Clock.Time:0.00} s of game time, in {watch.Elapsed.TotalSeconds:0.00} s");
        return count;
    }
}
