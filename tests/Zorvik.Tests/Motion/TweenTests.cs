/*
 * Checks the tween system through a test runtime whose frames are stepped by hand, so that each
 * expected value can be worked out from the elapsed game time. A typical test starts tweens on
 * rt.Tweens with a setter that writes to a local variable or with a scene object as target, runs
 * frames or seconds, and compares what was written with the curve. Sixty frames make one second.
 * Many tests end on ActiveCount being 0, which shows that finished and killed tweens leave the
 * list. The allocation test calls the tween update directly instead of running whole frames.
 */
using System.Numerics;
using Zorvik.Engine;
using Zorvik.Engine.Tweening;

namespace Zorvik.Tests.Motion;

public class TweenTests
{
    /// <summary>
    /// Builds a fresh runtime for each call, so no test sees another's tweens or clock; the scene
    /// is activated with null for its injector, as nothing here needs services.
    /// </summary>
    private static GameRuntime NewRuntime()
    {
        var rt = GameRuntime.CreateForTests();
        rt.Scene.Activate(null);
        return rt;
    }

    [Fact]
    public void A_value_tween_reaches_its_end_at_its_duration_on_game_time_and_waits_while_paused()
    {
        var rt = NewRuntime();
        // Starts outside the tween's range of 0 to 10, so a setter that never ran could not pass
        // for a tween at its start.
        var v = -1f;
        var tween = rt.Tweens.To(0f, 10f, 1f, x => v = x).SetEase(Ease.Linear);

        rt.RunFrames(30);
        Assert.Equal(5f, v, 3);

        rt.Clock.SetPaused(true);
        // One hundred frames are longer than the whole tween, so any leak of paused time would
        // carry it past 5.
        rt.RunFrames(100);
        Assert.Equal(5f, v, 3);
        Assert.True(tween.IsPlaying);

        rt.Clock.SetPaused(false);
        // 30 + 29 = 59 frames leave the tween one frame short of its second; the next one must end
        // it exactly, with no spare frame.
        rt.RunFrames(29);
        Assert.False(tween.IsComplete);
        rt.RunFrames(1);
        // Compared without a tolerance: the last write has to be the end value itself, not a sum
        // of steps close to it.
        Assert.Equal(10f, v);
        Assert.True(tween.IsComplete);
        Assert.False(tween.IsActive);
        Assert.Equal(0, rt.Tweens.ActiveCount);
    }

    [Fact]
    public void The_default_ease_is_out_quad_and_a_delay_holds_the_start()
    {
        var rt = NewRuntime();
        var v = -1f;
        rt.Tweens.To(0f, 1f, 1f, x => v = x).SetDelay(0.5f);
        // A quarter second is still inside the delay of 0.5, and v keeps its -1, so the setter is
        // not called even with the start value while the tween waits.
        rt.RunSeconds(0.25);
        Assert.Equal(-1f, v);
        // One second in all, less 0.5 of delay, is half of the duration; out-quad gives 1 - (1 -
        // 0.5)² = 0.75, where a linear ease would give 0.5.
        rt.RunSeconds(0.75);
        Assert.Equal(0.75f, v, 3);
    }

    /// <summary>
    /// Each row is an ease, a progress t and the curve's value there. In-out curves are taken at
    /// 0.25 where the middle would tell little: in-out-quad gives 2 × 0.25² = 0.125. In and out
    /// forms mirror each other, as with bounce: 1 - 0.765625 = 0.234375.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70711f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    [InlineData(Ease.InOutBounce, 0.5f, 0.5f)]
    public void Easing_curves_have_their_textbook_values(Ease ease, float t, float expected)
    {
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);
    }

    /// <summary>
    /// Built from the enum itself, so a newly added ease is tested for its end points without a
    /// change here.
    /// </summary>
    public static TheoryData<Ease> AllEases() => new(Enum.GetValues<Ease>());

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_zero_and_ends_at_one(Ease ease)
    {
        // Exact at both ends, because an ease that ends near 1 would leave a finished tween near
        // its target and not on it.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
    }

    [Fact]
    public void Back_and_elastic_eases_overshoot_but_fades_stay_within_zero_and_one()
    {
        Assert.True(Easing.Evaluate(Ease.OutBack, 0.6f) > 1f);
        Assert.True(Easing.Evaluate(Ease.OutElastic, 0.15f) > 1f);
        // In-back first pulls away below zero, the opposite overshoot to the two above.
        Assert.True(Easing.Evaluate(Ease.InBack, 0.2f) < 0f);

        var rt = NewRuntime();
        var alpha = 0f;
        var seen = new List<float>();
        // Out-back would take alpha past 1 on its way, so Fade has to clamp what it writes; every
        // written value is kept in seen, since the final one alone would not show it.
        rt.Tweens.Fade(() => alpha, a => { alpha = a; seen.Add(a); }, 1f, 0.5f).SetEase(Ease.OutBack);
        rt.RunSeconds(0.6);
        Assert.All(seen, a => Assert.InRange(a, 0f, 1f));
        Assert.Equal(1f, alpha);
    }

    /// <summary>
    /// At 1.25 s the second loop is a quarter through. Restart gives 0.25 × 10 = 2.5, yoyo comes
    /// back from 10 to 7.5, and incremental adds the finished loop to get 10 + 2.5 = 12.5. At the
    /// end yoyo is back at 0 and incremental has reached 20.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 1.25, 2.5f, 10f)]
    [InlineData(LoopType.Yoyo, 1.25, 7.5f, 0f)]
    [InlineData(LoopType.Incremental, 1.25, 12.5f, 20f)]
    public void Loops_restart_go_back_or_add_up(LoopType type, double at, float expectedThere, float expectedAtEnd)
    {
        var rt = NewRuntime();
        var v = 0f;
        var completions = 0;
        var t = rt.Tweens.To(0f, 10f, 1f, x => v = x).SetEase(Ease.Linear).SetLoops(2, type).OnComplete(() => completions++);
        rt.RunSeconds(at);
        Assert.Equal(expectedThere, v, 2);
        // Brings the total to 2.5 s, half a second past the end of both loops, so a second
        // completion or a further loop would show.
        rt.RunSeconds(2.0 - at + 0.5);
        Assert.Equal(expectedAtEnd, v, 3);
        Assert.Equal(1, completions);
        Assert.Equal(2, t.CompletedLoops);
    }

    [Fact]
    public void Endless_loops_never_complete()
    {
        var rt = NewRuntime();
        var v = 0f;
        var completions = 0;
        var t = rt.Tweens.To(0f, 1f, 0.5f, x => v = x).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo).OnComplete(() => completions++);
        // 10.25 s / 0.5 s = 20.5 loops: twenty are done, and as that number is even the yoyo is on
        // its way up, halfway, at 0.5.
        rt.RunSeconds(10.25);
        Assert.Equal(0.5f, v, 2);
        Assert.True(t.IsActive);
        Assert.Equal(0, completions);
        Assert.Equal(20, t.CompletedLoops);
    }

    [Fact]
    public void Kill_stops_where_it_is_and_kill_with_complete_jumps_to_the_end_once()
    {
        var rt = NewRuntime();
        float a = 0f, b = 0f;
        int aDone = 0, bDone = 0, aKilled = 0;
        var ta = rt.Tweens.To(0f, 10f, 1f, x => a = x).SetEase(Ease.Linear).OnComplete(() => aDone++).OnKill(() => aKilled++);
        var tb = rt.Tweens.To(0f, 10f, 1f, x => b = x).SetEase(Ease.Linear).OnComplete(() => bDone++);
        rt.RunSeconds(0.5);

        ta.Kill();
        tb.Kill(complete: true);
        // The second kill meets a tween that is already over and must not fire OnComplete again;
        // bDone stays 1.
        tb.Kill(complete: true);
        // Runs past the time at which both would have ended, so that a killed tween still moving
        // would be noticed.
        rt.RunSeconds(1);

        Assert.Equal(5f, a, 2);
        Assert.Equal(0, aDone);
        Assert.Equal(1, aKilled);
        Assert.False(ta.IsActive);
        Assert.Equal(10f, b);
        Assert.Equal(1, bDone);
        Assert.True(tb.IsComplete);
    }

    /// <summary>A restarted tween plays again from the value it finds, after a finish, a kill, mid-way or from its own end.</summary>
    [Fact]
    public void A_restarted_tween_plays_again_from_the_value_it_finds_with_its_settings_and_callbacks()
    {
        var rt = NewRuntime();
        var v = 0f;
        var done = 0;
        // This overload takes a getter instead of a fixed start value, which is what lets a
        // restart begin from whatever v holds by then.
        var tween = rt.Tweens.To(() => v, x => v = x, 10f, 1f).SetEase(Ease.Linear).SetDelay(0.5f).OnComplete(() => done++);
        // The delay of 0.5 plus the duration of 1 bring the first run exactly to its end.
        rt.RunSeconds(1.5);
        Assert.Equal((10f, 1), (v, done));

        // Each case brings the tween into another state before the restart and then names the
        // value v is set to. The interrupted runs last 0.75 s, past the delay, so the tween is
        // really moving when it is killed or restarted.
        var cases = new (string What, Action Before, float Start)[]
        {
            ("after its end", () => { }, 4f),
            ("after a kill", () => { tween.Restart(); rt.RunSeconds(0.75); tween.Kill(); }, 2f),
            ("mid-way", () => { tween.Restart(); rt.RunSeconds(0.75); }, 0f),
        };
        foreach (var (what, before, start) in cases)
        {
            before();
            // Has to come after before(), which moves v itself, and ahead of Restart(), so that
            // the new run finds this value.
            v = start;
            tween.Restart();
            Assert.True(tween.IsActive, what);
            // The delay applies again on every restart, so v must still be at its start here.
            rt.RunSeconds(0.5);
            Assert.Equal(start, v, 3);
            rt.RunSeconds(0.5);
            // Halfway from start to 10: a start of 4 gives 4 + 6 / 2 = 7, a start of 2 gives 6, a
            // start of 0 gives 5.
            Assert.Equal(start + (10f - start) / 2f, v, 3);
            rt.RunSeconds(0.5);
            Assert.Equal(10f, v);
            Assert.False(tween.IsActive, what);
        }
        // One completion from the first run and one from each of the three cases; the runs cut
        // short by a kill or a restart add none.
        Assert.Equal(4, done);
        Assert.Equal(0, rt.Tweens.ActiveCount);

        // One that restarts itself as it ends plays on, listed once.
        var laps = 0;
        var lap = rt.Tweens.To(0f, 1f, 0.25f, _ => { }).SetEase(Ease.Linear);
        // Attached in a separate statement because the callback refers to lap, which has to be
        // assigned first. It restarts after laps 1 and 2 and lets the third end, 0.75 s in all.
        lap.OnComplete(() => { if (++laps < 3) lap.Restart(); });
        rt.RunSeconds(2);
        Assert.Equal(3, laps);
        Assert.Equal(0, rt.Tweens.ActiveCount);

        var sequence = rt.Tweens.Sequence().Append(rt.Tweens.To(0f, 1f, 0.1f, _ => { }));
        // A sequence refuses to restart with an exception instead of ignoring the call.
        Assert.Throws<InvalidOperationException>(() => sequence.Restart());
    }

    [Fact]
    public void Callbacks_may_kill_tweens_and_start_new_ones()
    {
        var rt = NewRuntime();
        var updates = 0;
        // Declared ahead of the tween because the callback captures it; it is assigned long before
        // the first update runs.
        Tween? self = null;
        self = rt.Tweens.To(0f, 1f, 1f, _ => { }).OnUpdate(() =>
        {
            updates++;
            if (updates == 3) self!.Kill();
        });
        var second = 0f;
        // Started from inside the tween update, at 0.1 s, so the list grows while it is being
        // worked through; the new tween ends at about 0.3 s.
        rt.Tweens.DelayedCall(0.1f, () => rt.Tweens.To(0f, 4f, 0.2f, x => second = x).SetEase(Ease.Linear));

        rt.RunSeconds(1);
        // The kill takes effect at once: no fourth update follows the one that asked for it.
        Assert.Equal(3, updates);
        Assert.Equal(4f, second);
        Assert.Equal(0, rt.Tweens.ActiveCount);
    }

    [Fact]
    public void A_sequence_plays_appended_joined_inserted_and_callback_items_in_order()
    {
        var rt = NewRuntime();
        var o = rt.Scene.CreateObject("pickup");
        var log = new List<string>();
        // Timeline: up runs from 0 to 1 s with the scaling joined from 0 to 0.5, top fires at 1,
        // the interval lasts until 1.5 and down runs until 2.5. The inserted callback sits at its
        // absolute time of 0.25 and does not lengthen the sequence, though it is added last.
        var seq = rt.Tweens.Sequence()
            .Append(rt.Tweens.MoveLocalY(o, 1f, 1f).SetEase(Ease.Linear).OnComplete(() => log.Add("up")))
            .Join(rt.Tweens.Scale(o, 2f, 0.5f).SetEase(Ease.Linear).OnComplete(() => log.Add("grown")))
            .AppendCallback(() => log.Add("top"))
            .AppendInterval(0.5f)
            .Append(rt.Tweens.MoveLocalY(o, 0f, 1f).SetEase(Ease.Linear).OnComplete(() => log.Add("down")))
            .InsertCallback(0.25f, () => log.Add("quarter"));
        var done = 0;
        seq.OnComplete(() => done++);
        Assert.Equal(2.5f, seq.Duration, 4);

        rt.RunSeconds(0.5);
        Assert.Equal(0.5f, o.LocalPosition.Y, 2);
        rt.RunSeconds(1.0);
        Assert.Equal(1f, o.LocalPosition.Y, 3);
        Assert.Equal(2f, o.LocalScale.X, 3);
        rt.RunSeconds(0.5);
        // At 2 s the way down is half done. It was created while the object stood at 0, so 0.5
        // shows that a nested tween reads its start when its turn comes, not when it is made.
        Assert.Equal(0.5f, o.LocalPosition.Y, 2);
        rt.RunSeconds(1.0);

        // Ordered by time, not by the order of adding: quarter at 0.25 comes first, and up, which
        // ends at the same moment as top fires, goes before it.
        Assert.Equal(new[] { "quarter", "grown", "up", "top", "down" }, log);
        Assert.Equal(0f, o.LocalPosition.Y, 4);
        Assert.Equal(1, done);
        Assert.Equal(0, rt.Tweens.ActiveCount);
    }

    [Fact]
    public void A_floating_loop_sequence_goes_up_and_back_down_on_every_repetition()
    {
        var rt = NewRuntime();
        var o = rt.Scene.CreateObject("coin");
        o.LocalPosition = new Vector3(0f, 0.2f, 0f);
        const float half = 1f;
        rt.Tweens.Sequence()
            .Append(rt.Tweens.MoveLocalY(o, 0.6f, half).SetEase(Ease.InOutSine))
            .Append(rt.Tweens.MoveLocalY(o, 0.2f, half).SetEase(Ease.InOutSine))
            .SetLoops(-1, LoopType.Restart);
        // One turn lasts as long as one up and down, so both loops begin anew together. No loop
        // type is given, and the 45 degrees expected in every cycle show that each loop starts
        // from the first angle again.
        var turn = rt.Tweens.RotateLocal(o, new Vector3(0f, 180f, 0f), 2 * half).SetEase(Ease.Linear).SetLoops(-1);

        foreach (var cycle in new[] { 0, 1, 2 })
        {
            rt.RunSeconds(0.5);
            // Halfway up, in-out-sine is at 0.5: 0.2 + 0.4 × 0.5 = 0.4. The turn has then done a
            // quarter of its 180 degrees, 45.
            Assert.Equal(0.4f, o.LocalPosition.Y, 2);
            Assert.Equal(45f, o.LocalEulerAngles.Y, 0);
            rt.RunSeconds(0.5);
            Assert.Equal(0.6f, o.LocalPosition.Y, 3);
            rt.RunSeconds(1.0);
            Assert.Equal(0.2f, o.LocalPosition.Y, 3);
            _ = cycle;
        }
        Assert.True(turn.IsActive);
    }

    [Fact]
    public void A_linked_tween_dies_with_its_object()
    {
        var rt = NewRuntime();
        var o = rt.Scene.CreateObject("label");
        var killed = 0;
        var inSeq = rt.Tweens.Scale(o, 3f, 1f);
        var seq = rt.Tweens.Sequence().Append(inSeq).SetLink(o);
        // Has no SetLink of its own: a tween made for an object ends with that object, even in an
        // endless loop. The plain value tween and the sequence name the object themselves.
        var move = rt.Tweens.MoveLocalX(o, 5f, 1f).SetLoops(-1).OnKill(() => killed++);
        var free = rt.Tweens.To(0f, 1f, 1f, _ => { }).SetLink(o);
        rt.RunSeconds(0.2);

        o.Destroy();
        rt.RunFrames(1);
        Assert.False(move.IsActive);
        Assert.False(seq.IsActive);
        Assert.False(free.IsActive);
        // A further frame, to show that the kill callback is not repeated once the tween is gone.
        rt.RunFrames(1);
        Assert.Equal(1, killed);
        Assert.Equal(0, rt.Tweens.ActiveCount);
    }

    /// <summary>
    /// Pairs each of the six kinds with motion on and motion reduced, twelve rows in all.
    /// </summary>
    public static TheoryData<string, bool> Jiggles()
    {
        var data = new TheoryData<string, bool>();
        foreach (var kind in new[] { "shake scale", "shake position", "shake rotation", "punch scale", "punch position", "punch rotation" })
        {
            data.Add(kind, false);
            data.Add(kind, true);
        }
        return data;
    }

    /// <summary>With reduced motion the same tweens run their time and complete, but the object never moves.</summary>
    [Theory]
    [MemberData(nameof(Jiggles))]
    public void Shakes_and_punches_move_the_object_and_return_it_to_where_it_started(string kind, bool reducedMotion)
    {
        var rt = NewRuntime();
        // Set before the tween is created, so the setting is in place from its start.
        rt.Tweens.ReducedMotion = reducedMotion;
        var o = rt.Scene.CreateObject("record");
        // The starting pose is neither zero nor identity, so a tween that returned the object to a
        // default pose instead of its own would fail.
        var position = new Vector3(1f, 2f, 3f);
        var rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.1f, 0f);
        var scale = new Vector3(1.5f);
        o.LocalPosition = position;
        o.LocalRotation = rotation;
        o.LocalScale = scale;
        var tween = kind switch
        {
            "shake scale" => rt.Tweens.ShakeScale(o, 0.3f, 1f, 10, 90f, fadeOut: true),
            "shake position" => rt.Tweens.ShakePosition(o, 0.5f, 0.4f),
            "shake rotation" => rt.Tweens.ShakeRotation(o, 0.5f, 30f),
            "punch scale" => rt.Tweens.PunchScale(o, new Vector3(0.4f), 0.5f, 10, 1f),
            "punch position" => rt.Tweens.PunchPosition(o, new Vector3(0f, 0.5f, 0f), 0.5f),
            _ => rt.Tweens.PunchRotation(o, new Vector3(0f, 0f, 25f), 0.5f),
        };
        var moved = false;
        // Thirty frames are 0.5 s, the longest duration used, so each kind has ended when the loop
        // does.
        for (var i = 0; i < 30; i++)
        {
            rt.RunFrames(1);
            // Accumulated over all frames, as a shake may pass through its rest pose in any single
            // one. The dot product is taken as an absolute value because q and -q are the same
            // rotation; 0.9999 is a turn of about 1.6 degrees.
            moved |= Vector3.Distance(o.LocalPosition, position) > 0.02f || Vector3.Distance(o.LocalScale, scale) > 0.02f
                || MathF.Abs(Quaternion.Dot(o.LocalRotation, rotation)) < 0.9999f;
        }
        Assert.Equal(!reducedMotion, moved);
        Assert.True(tween.IsComplete);
        // Position and scale must return exactly, without a tolerance, or repeated shakes would
        // let an object drift away bit by bit.
        Assert.Equal(position, o.LocalPosition);
        Assert.Equal(scale, o.LocalScale);
        Assert.True(MathF.Abs(Quaternion.Dot(o.LocalRotation, rotation)) > 0.99999f);
    }

    [Fact]
    public void Rotations_take_the_short_way_or_go_beyond_a_full_turn()
    {
        var rt = NewRuntime();
        var fast = rt.Scene.CreateObject("fast");
        var spin = rt.Scene.CreateObject("spin");
        fast.LocalEulerAngles = new Vector3(0f, 170f, 0f);
        // From 170 to -170 is 20 degrees across 180 but 340 the other way. The middle of the short
        // way is 180, while the long way would pass through 0.
        rt.Tweens.RotateLocal(fast, new Vector3(0f, -170f, 0f), 1f).SetEase(Ease.Linear);
        // As orientations 0 and 360 are the same, so a short way would not turn at all; this mode
        // interpolates the angle, and half of it is 180.
        rt.Tweens.RotateLocal(spin, new Vector3(0f, 360f, 0f), 1f, RotateMode.FastBeyond360).SetEase(Ease.Linear);
        rt.RunSeconds(0.5);
        Assert.Equal(180f, MathF.Abs(fast.LocalEulerAngles.Y), 0);
        Assert.Equal(180f, MathF.Abs(spin.LocalEulerAngles.Y), 0);
        rt.RunSeconds(0.5);
        Assert.Equal(-170f, fast.LocalEulerAngles.Y, 1);
        // After a full turn the quaternion may be the identity or its negative, hence the absolute
        // value.
        Assert.True(MathF.Abs(Quaternion.Dot(spin.LocalRotation, Quaternion.Identity)) > 0.9999f);
    }

    /// <summary>
    /// Covers the kinds of tween that run for long in play, all looping or very long, so that none
    /// ends and none is created while the measurement goes on.
    /// </summary>
    [Fact]
    public void Running_tweens_allocate_nothing_per_frame()
    {
        var rt = NewRuntime();
        var objects = Enumerable.Range(0, 20).Select(i => rt.Scene.CreateObject($"o{i}")).ToList();
        var sink = 0f;
        foreach (var o in objects)
        {
            rt.Tweens.MoveLocalY(o, 1f, 0.7f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
            rt.Tweens.RotateLocal(o, new Vector3(0f, 180f, 0f), 2f).SetLoops(-1);
            rt.Tweens.Sequence().Append(rt.Tweens.Scale(o, 1.2f, 0.3f)).Append(rt.Tweens.Scale(o, 1f, 0.3f)).SetLoops(-1);
        }
        rt.Tweens.To(0f, 1f, 0.4f, x => sink = x).SetLoops(-1, LoopType.Incremental);
        // Lasts 1000 s, far longer than the 1020 updates of this test, which make 17 s.
        rt.Tweens.ShakePosition(objects[0], 1000f, 0.1f);
        // Two seconds of warm-up take the first-time work out of the measurement: first starts,
        // and at least one repetition of the short loops.
        for (var i = 0; i < 120; i++) rt.Tweens.Update(1f / 60f);

        // The least of three measurements: a first call that is compiled on this thread can
        // allocate once, an allocation per frame shows in every measurement.
        var allocated = long.MaxValue;
        for (var attempt = 0; attempt < 3; attempt++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            // Five seconds for each attempt, enough for every loop to wrap around, so the cost of
            // starting a loop anew is measured along with plain progress.
            for (var i = 0; i < 300; i++) rt.Tweens.Update(1f / 60f);
            allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, allocated);
        // Proves that the tweens really ran: an update that did nothing would allocate nothing
        // either.
        Assert.NotEqual(0f, sink);
    }
}
