using Zorvik.Engine;

namespace Zorvik.Tests;

/// <summary>Runs frames of a runtime until something holds, for every rig and kit.</summary>
internal static class Steps
{
    /// <summary>
    /// Runs frames of <paramref name="frameSeconds"/> until <paramref name="condition"/> holds; fails
    /// after <paramref name="seconds"/> of game time, naming <paramref name="what"/> and <paramref name="detail"/>.
    /// </summary>
    public static void RunUntil(GameRuntime runtime, Func<bool> condition, double seconds, string what, float frameSeconds = 1f / 60f,
        Func<string>? detail = null)
    {
        // The condition is asked once per frame and once more at the end: it may act (a click) when it holds.
        var frames = (int)Math.Ceiling(seconds / frameSeconds - 1e-6);
        for (var i = 0; i < frames; i++)
        {
            if (condition()) return;
            runtime.Frame(frameSeconds);
        }
        if (!condition())
            throw new Xunit.Sdk.XunitException($"{what} not reached in {seconds} s of game time{(detail == null ? "" : "; " + detail())}");
    }

}
