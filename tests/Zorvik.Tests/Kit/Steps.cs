using Zorvik.Engine;
using Zorvik.Engine.UI;

namespace Zorvik.Tests;

/// <summary>The steps every rig takes over a runtime: run frames until something holds, press a button as the pointer would.</summary>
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

    /// <summary>Presses a button the way the pointer would; fails the test if nothing fired.</summary>
    public static void Press(UiButton? button)
    {
        Assert.NotNull(button);
        Assert.True(button.Click(), $"'{button.Owner.Name}' could not be pressed");
    }
}
