using R3;
using Zorvik.Engine;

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

        rt.RunFrames(30);
        Assert.Equal(30, frames);
        Assert.Equal(0.0, fired);

        rt.Clock.SetPaused(true);
        rt.RunFrames(120);
        Assert.Equal(30, frames);
        Assert.Equal(0.0, fired);
        Assert.Equal(0.5, rt.Clock.Time, 3);

        rt.Clock.SetPaused(false);
        rt.RunFrames(30);
        Assert.Equal(60, frames);
        Assert.Equal(1.0, fired, 3);
    }

    [Fact]
    public void Next_frame_wait_fires_on_the_following_tick()
    {
        var rt = GameRuntime.CreateForTests();
        long seenAt = -1;
        using var s = Observable.YieldFrame(rt.Clock.Frames).Subscribe(_ => seenAt = rt.Clock.FrameCount);
        Assert.Equal(-1, seenAt);
        rt.Frame(1f / 60f);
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
        Assert.False(child.IsDestroyed);
        Assert.Single(root.Children);
        rt.Frame(1f / 60f);
        Assert.True(root.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.True(ended);
        Assert.DoesNotContain(root, rt.Scene.Roots);
    }
}
