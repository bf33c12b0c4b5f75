/*
 * Checks how the runtime reacts to losing and regaining window focus, with and without a handler
 * set on FocusPause. Held input is let go in either case, while the handler decides when time runs
 * again; without one the runtime resumes by itself.
 */
using System.Numerics;
using Zorvik.Engine;
using Zorvik.Engine.Input;

namespace Zorvik.Tests.Players;

/// <summary>The engine's own answer to focus changes, for a scene without a pause screen.</summary>
public class FocusPauseTests
{
    /// <summary>
    /// Pauses on the loss but only notes the time on the return, like a game that still wants to
    /// count down; nothing in it ever resumes the clock.
    /// </summary>
    private sealed class RecordingHandler(GameRuntime runtime) : IFocusHandler
    {
        /// <summary>
        /// Starts at -1, which no game time can be, so a return that was never reported is told
        /// from one at time 0.
        /// </summary>
        public double ReturnedAt { get; private set; } = -1;

        public void FocusLost() => runtime.Clock.SetPaused(true);

        public void FocusReturned() => ReturnedAt = runtime.Clock.Time;
    }

    [Fact]
    public void Losing_focus_stops_game_time_and_lets_go_of_held_input_until_the_game_resumes()
    {
        var runtime = GameRuntime.CreateForTests();
        var handler = new RecordingHandler(runtime);
        runtime.FocusPause.Handler = handler;
        runtime.Input.SetKey(Key.D, true);
        runtime.Input.SetPointer(new Vector2(900, 300), true);
        runtime.RunFrames(30);

        runtime.Input.SetFocus(false);
        runtime.RunFrames(120);

        // 30 frames of play make 0.5 s; the 120 frames without focus add nothing.
        Assert.Equal(0.5, runtime.Clock.Time, 3);
        Assert.False(runtime.Input.IsHeld(Key.D));
        Assert.Equal(0, runtime.Input.TouchCount);

        // The game decides when play goes on (this one not yet: a countdown, say).
        runtime.Input.SetFocus(true);
        Assert.Equal(0.5, handler.ReturnedAt, 3);
        Assert.True(runtime.Clock.IsPaused);
    }

    [Fact]
    public void Without_a_pause_screen_play_goes_on_at_once_but_a_pause_that_was_there_stays()
    {
        var runtime = GameRuntime.CreateForTests();
        var input = runtime.Input;

        // The clock is already paused when focus goes, so the return must leave that pause alone:
        // only a pause caused by the loss itself is lifted.
        runtime.Clock.SetPaused(true);
        input.SetFocus(false);
        input.SetFocus(true);
        Assert.True(runtime.Clock.IsPaused);

        runtime.Clock.SetPaused(false);
        input.SetFocus(false);
        runtime.RunFrames(30);
        input.SetFocus(true);
        runtime.RunFrames(60);
        // Only the 60 frames after the return count. The 30 without focus would have made it 1.5.
        Assert.Equal(1.0, runtime.Clock.Time, 3);
    }
}
