/*
 * Checks that the game's time moves by frames and steps, not by the wall clock. The tests step a
 * runtime or a bare GameTimeProvider by hand and look at when timers, frame streams and object
 * destruction take effect.
 */
using R3;
using Zorvik.Engine;
using Zorvik.Engine.Time;

namespace Zorvik.Tests.Engine;

public class ClockTests
{
    [Fact]
    public void Timers_and_every_frame_streams_run_in_game_time_and_stop_while_paused()
    {
        var rt = GameRuntime.CreateForTests();
        var frames = 0;
        var fired = 0.0;
        using var a = Observable.EveryUpdate(rt.Clock.Frames).Subscribe(_ => frames++);
        using var b = Observable.Timer(TimeSpan.FromSeconds(1), rt.Clock.TimeProvider).Subscribe(_ => fired = rt.Clock.Time);

        // 30 frames are half a second of game time, too early for the one-second timer.
        rt.RunFrames(30);
        Assert.Equal(30, frames);
        Assert.Equal(0.0, fired);

        rt.Clock.SetPaused(true);
        // Two seconds' worth of frames pass while paused; neither the frame stream nor the clock
        // may move, so the time stays at 0.5.
        rt.RunFrames(120);
        Assert.Equal(30, frames);
        Assert.Equal(0.0, fired);
        Assert.Equal(0.5, rt.Clock.Time, 3);

        rt.Clock.SetPaused(false);
        // The remaining half second brings the timer due at 1.0, with the paused frames left out.
        rt.RunFrames(30);
        Assert.Equal(60, frames);
        Assert.Equal(1.0, fired, 3);
    }

    [Fact]
    public void Timers_fire_at_their_due_times_in_order_however_they_are_set_between_steps()
    {
        var time = new GameTimeProvider();
        var fired = new List<string>();
        void Log(string name) => fired.Add($"{name}@{time.Seconds:0.00}");
        var timers = new List<ITimer>();
        // A period of zero becomes an infinite one, which makes the timer fire once. The timers
        // are kept for disposal at the end, including one created inside a callback.
        ITimer After(string name, double seconds, double period = 0, Action? then = null)
        {
            var t = time.CreateTimer(_ => { Log(name); then?.Invoke(); }, null, TimeSpan.FromSeconds(seconds), period > 0 ? TimeSpan.FromSeconds(period) : Timeout.InfiniteTimeSpan);
            timers.Add(t);
            return t;
        }
        void Step(int frames)
        {
            for (var i = 0; i < frames; i++) time.Advance(TimeSpan.FromSeconds(0.01));
        }

        After("repeat", 0.5, period: 0.5);
        // Set from inside a timer's callback, sooner than any other.
        After("once", 1.0, then: () => After("from callback", 0.05));
        Step(30);
        // Set between steps: at once, and a late timer moved earlier.
        After("now", 0);
        var late = After("late", 10);
        // Due times count from the moment of the change: 0.30 + 0.2 gives 0.50 in place of 10.30.
        late.Change(TimeSpan.FromSeconds(0.2), Timeout.InfiniteTimeSpan);
        Step(30);
        // Stopped before it falls due.
        After("stopped", 0.1).Dispose();
        // Runs from 0.60 to 1.60, past the third repeat at 1.50 and short of a fourth at 2.00.
        Step(100);
        foreach (var t in timers) t.Dispose();

        // Timers due together fire in the order they were last set: at 1.00 "once", set at the
        // start, comes before "repeat", set again at 0.50. "now" carries 0.30, the time it was
        // created, not that of the next step.
        Assert.Equal(
            new[] { "now@0.30", "repeat@0.50", "late@0.50", "once@1.00", "repeat@1.00", "from callback@1.05", "repeat@1.50" },
            fired);
    }

    [Fact]
    public void Next_frame_wait_fires_on_the_following_tick()
    {
        var rt = GameRuntime.CreateForTests();
        long seenAt = -1;
        using var s = Observable.YieldFrame(rt.Clock.Frames).Subscribe(_ => seenAt = rt.Clock.FrameCount);
        Assert.Equal(-1, seenAt);
        rt.Frame(1f / 60f);
        // The frame count is already 1 inside the callback, so the tick is counted before the
        // waiters run.
        Assert.Equal(1, seenAt);
    }

    [Fact]
    public void Destruction_is_deferred_to_the_end_of_the_frame()
    {
        var rt = GameRuntime.CreateForTests();
        rt.Scene.Activate(null);
        var root = rt.Scene.CreateObject("root");
        var child = root.CreateChild("child");
        var ended = false;
        child.OnDestroyAsObservable().Subscribe(_ => ended = true);
        root.Destroy();
        // Destroy just marks the object: until the frame ends, the child is alive and still listed
        // under its parent.
        Assert.False(child.IsDestroyed);
        Assert.Single(root.Children);
        rt.Frame(1f / 60f);
        Assert.True(root.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.True(ended);
        Assert.DoesNotContain(root, rt.Scene.Roots);
    }
}
