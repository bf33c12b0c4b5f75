/*
 * Exercises the figure's animator from the flags set on it, through the choice of state and the
 * crossfade, to the bone poses and clip events that come out. Most tests drive a FigureRig: they
 * set flags, run frames of its runtime, then read the animator or a bone. The unknown-parameter
 * test builds a small controller of its own, and the last test compares KeySlerp with the
 * library's Slerp without any animator. Poses are worked out when a bone is read, so when a test
 * reads matters as much as what it reads.
 */
using System.Numerics;
using R3;
using Zorvik.Procedural.Characters;
using Zorvik.Engine;
using Zorvik.Engine.Animation;
using Zorvik.Engine.Logging;

namespace Zorvik.Tests.Motion;

public class AnimatorTests
{
    /// <summary>
    /// The rows pin the precedence: dead beats dancing, dancing beats in the air, and in the air
    /// beats moving. With moving, dancing and in the air all set the state is the dance; adding
    /// dead makes it dead.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, false, CharacterAnimations.IdleState)]
    [InlineData(true, false, false, false, CharacterAnimations.RunState)]
    [InlineData(true, false, false, true, CharacterAnimations.FallState)]
    [InlineData(false, false, false, true, CharacterAnimations.FallState)]
    [InlineData(false, false, true, false, CharacterAnimations.DanceState)]
    [InlineData(true, false, true, true, CharacterAnimations.DanceState)]
    [InlineData(false, true, false, false, CharacterAnimations.DeadState)]
    [InlineData(true, true, true, true, CharacterAnimations.DeadState)]
    public void The_flags_choose_the_state(bool moving, bool dead, bool dancing, bool inAir, string expected)
    {
        var rig = new FigureRig();
        rig.Runtime.RunFrames(2);
        Assert.Equal(CharacterAnimations.IdleState, rig.Animator.CurrentState);

        rig.Set(moving, dead, dancing, inAir);
        // One frame is enough because the current state names the new state as soon as it is
        // entered, even while the pose is still fading towards it.
        rig.Runtime.RunFrames(1);

        Assert.Equal(expected, rig.Animator.CurrentState);
        Assert.Equal(moving, rig.Animator.GetBool(CharacterAnimations.IsMoving));
        Assert.Equal(inAir, rig.Animator.GetBool(CharacterAnimations.InAir));
    }

    [Fact]
    public void Running_raises_a_step_at_each_footfall_with_alternating_feet_and_idling_raises_none()
    {
        var rig = new FigureRig();
        var rt = rig.Runtime;
        var steps = new List<(double Time, string Name, int Foot)>();
        // Each step is stamped with the game clock as it is raised, so it can be compared with the
        // moment running began.
        using var sub = rig.Animator.Events.Subscribe(e => steps.Add((rt.Clock.Time, e.Name, e.IntParameter)));

        rt.RunSeconds(2);
        Assert.Empty(steps);

        rig.Set(moving: true);
        var start = rt.Clock.Time;
        rt.RunSeconds(1.0);

        var length = CharacterAnimations.RunLength;
        // One second of running must hold exactly two cycles' footfalls: left and right of the
        // first, then the same pair one clip length later. A changed clip length or footfall time
        // can alter that count.
        var expected = new[] { CharacterAnimations.LeftFootfall, CharacterAnimations.RightFootfall, length + CharacterAnimations.LeftFootfall, length + CharacterAnimations.RightFootfall };
        Assert.Equal(expected.Length, steps.Count);
        // Even steps are the left foot (0), odd ones the right (1). A step may come up to 1.5 / 60
        // = 0.025 s after its footfall, never before it.
        for (var i = 0; i < expected.Length; i++)
        {
            Assert.Equal(CharacterAnimations.StepEvent, steps[i].Name);
            Assert.Equal(i % 2, steps[i].Foot);
            // Raised in the frame that reaches the footfall.
            Assert.InRange(steps[i].Time - start, expected[i], expected[i] + 1.5 / 60);
        }

        // Counting starts afresh before the figure leaves the ground, so a footfall raised by the
        // run clip while it fades out would fail the test too.
        steps.Clear();
        rig.Set(moving: true, inAir: true);
        rt.RunSeconds(1);
        rig.Set();
        rt.RunSeconds(1);
        Assert.Empty(steps);
    }

    [Fact]
    public void A_state_change_crossfades_and_then_shows_the_new_clip_exactly()
    {
        var rig = new FigureRig();
        var rt = rig.Runtime;
        rt.RunSeconds(0.5);
        var arm = rig.Bone(CharacterRig.ArmL);
        // Kept by value while idle, as the pose to measure the fade from.
        var idleArm = arm.LocalRotation;

        rig.Set(inAir: true);
        rt.RunFrames(3);
        Assert.True(rig.Animator.IsInTransition);
        var fall = rig.Animator.Controller!.States[rig.Animator.Controller.FindState(CharacterAnimations.FallState)];
        // Samples the fall clip at the animator's own state time, so the bone is compared with the
        // clip at the same instant.
        var target = fall.Clip.SampleRotation(fall.Clip.FindTrack(CharacterRig.ArmL)!, fall.Clip.LocalTime(rig.Animator.StateTime), Quaternion.Identity);
        var between = arm.LocalRotation;
        Assert.True(Angle(between, idleArm) > 1f && Angle(between, target) > 1f, "mid-fade the arm lies between the two poses");

        rt.RunSeconds(fall.FadeIn + 0.05);
        Assert.False(rig.Animator.IsInTransition);
        // The state time has moved on since the first sample, so the target must be taken again.
        target = fall.Clip.SampleRotation(fall.Clip.FindTrack(CharacterRig.ArmL)!, fall.Clip.LocalTime(rig.Animator.StateTime), Quaternion.Identity);
        Assert.True(Angle(arm.LocalRotation, target) < 0.01f);
        // Falling throws the arms above the head.
        Assert.True(arm.WorldMatrix.Translation.Y < Vector3.Transform(new Vector3(0f, -0.1f, 0f), arm.WorldMatrix).Y);
    }

    [Fact]
    public void Dead_ends_lying_flat_on_the_back_face_up_and_stays()
    {
        var rig = new FigureRig();
        rig.Set(dead: true);
        rig.Runtime.RunSeconds(1.5);
        var head = rig.Bone(CharacterRig.Head);
        var spine = rig.Bone(CharacterRig.Spine);
        // TransformNormal leaves out the translation, so only the head's direction remains. A Y
        // above 0.85 puts the face within about 32 degrees of straight up; the spine's limit of
        // 0.2 keeps it within about 12 degrees of level.
        var faceDirection = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, head.WorldMatrix));
        var spineUp = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitY, spine.WorldMatrix));
        Assert.True(faceDirection.Y > 0.85f, $"face looks along {faceDirection}");
        Assert.True(MathF.Abs(spineUp.Y) < 0.2f, $"spine runs along {spineUp}");
        Assert.InRange(head.WorldPosition.Y, 0f, 0.25f);

        // Compared exactly, without tolerance: the dead pose has to hold still, and a clip that
        // looped or drifted would move the head within two seconds.
        var before = head.WorldPosition;
        rig.Runtime.RunSeconds(2);
        Assert.Equal(before, head.WorldPosition);
    }

    [Fact]
    public void Unknown_parameters_are_reported_and_ignored()
    {
        var sink = new MemoryLogSink();
        var rt = GameRuntime.CreateForTests(logSink: sink);
        rt.Scene.Activate(null);
        // The event sits in the middle of a looping one-second clip. Both states share the clip,
        // but "Still" plays it at speed 0 and so never reaches 0.5.
        var clip = new AnimationClipBuilder("Wave", 1f, loop: true).Rotation("Arm", 0f, Vector3.Zero).Rotation("Arm", 0.5f, new Vector3(0f, 0f, 90f)).Event(0.5f, "Wave", 7).Build();
        var root = rt.Scene.CreateObject("figure");
        root.CreateChild("Arm");
        var animator = root.AddComponent(new Animator(new AnimatorController("c").AddParameter("On").AddState("Still", clip, speed: 0f).AddState("Wave", clip).AddRule("Wave", "On")));
        var events = new List<AnimationEvent>();
        using var sub = animator.Events.Subscribe(events.Add);

        animator.SetBool("Jump", true);
        Assert.False(animator.GetBool("Jump"));
        Assert.True(sink.Contains("no parameter 'Jump'"));

        rt.RunSeconds(1);
        Assert.Empty(events);
        animator.SetBool("On", true);
        // In 1.6 s the event is passed at 0.5 and 1.5, which makes two; a third would come at 2.5.
        rt.RunSeconds(1.6);
        Assert.Equal(new[] { new AnimationEvent("Wave", 7), new AnimationEvent("Wave", 7) }, events);
    }

    [Fact]
    public void A_playing_animator_allocates_nothing_per_frame()
    {
        var rig = new FigureRig();
        var events = 0;
        using var sub = rig.Animator.Events.Subscribe(_ => events++);
        var arm = rig.Bone(CharacterRig.ArmL);
        rig.Set(moving: true);
        // Warms up for a second of play, so that first-use work and the fade into the run are over
        // before measuring.
        for (var i = 0; i < 60; i++) rig.Animator.Evaluate(1f / 60f);

        // The least of three measurements: a first call that is compiled on this thread can
        // allocate once, an allocation per frame shows in every measurement.
        var allocated = long.MaxValue;
        for (var attempt = 0; attempt < 3; attempt++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 240; i++)
            {
                rig.Animator.Evaluate(1f / 60f);
                // The pose is worked out when read, as drawing the figure reads it.
                _ = arm.LocalRotation;
            }
            allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, allocated);
        // Shows that the clip really played while measured: 60 + 3 * 240 = 780 frames are 13
        // seconds of running, with two footfalls a cycle.
        Assert.True(events > 10);
    }

    /// <summary>
    /// Bones read only now and then (the pose is worked out when read) show what bones read every
    /// frame show, through crossfades begun in frames nobody looked at, clip events that look at
    /// the feet, and a rebind.
    /// </summary>
    [Fact]
    public void Bones_read_now_and_then_show_what_bones_read_every_frame_show()
    {
        var watched = new FigureRig();
        var unwatched = new FigureRig();
        var names = new[] { CharacterRig.ArmL, CharacterRig.Head, CharacterRig.Spine };
        var seenAtSteps = new List<(Vector3, Quaternion)>[] { new(), new() };
        // Reads the bones from inside the event, when the unwatched rig's pose may not have been
        // worked out for many frames.
        IDisposable Listen(FigureRig rig, List<(Vector3, Quaternion)> seen) =>
            rig.Animator.Events.Subscribe(_ => seen.Add((rig.Bone(CharacterRig.Head).LocalPosition, rig.Bone(CharacterRig.ArmL).LocalRotation)));
        using var a = Listen(watched, seenAtSteps[0]);
        using var b = Listen(unwatched, seenAtSteps[1]);
        // Each entry runs its frames first and then makes its change. The dance is asked for only
        // 3 + 4 = 7 frames after the fall, and the rebind comes while dancing.
        var script = new (int Frames, Action<FigureRig> Then)[]
        {
            (20, r => r.Set(moving: true)),
            (45, r => r.Set(moving: true, inAir: true)),
            (3, r => r.Set(dancing: true)),
            (50, r => r.Animator.Rebind()),
            (5, r => r.Set(dead: true)),
            (90, _ => { }),
        };
        // Steps both rigs in lockstep but reads only the watched one; the discarded reads are what
        // force its pose to be worked out every frame.
        void Run(int frames)
        {
            for (var f = 0; f < frames; f++)
            {
                watched.Runtime.RunFrames(1);
                unwatched.Runtime.RunFrames(1);
                foreach (var name in names) _ = (watched.Bone(name).LocalPosition, watched.Bone(name).LocalRotation);
            }
        }
        foreach (var (frames, then) in script)
        {
            // Unread frames on both sides of each change.
            Run(frames);
            then(watched);
            then(unwatched);
            Run(4);
            foreach (var name in names)
            {
                Assert.Equal(watched.Bone(name).LocalPosition, unwatched.Bone(name).LocalPosition);
                Assert.Equal(watched.Bone(name).LocalRotation, unwatched.Bone(name).LocalRotation);
                Assert.Equal(watched.Bone(name).WorldMatrix, unwatched.Bone(name).WorldMatrix);
            }
        }
        // Two empty lists would be equal, so the comparison below needs at least one event.
        Assert.NotEmpty(seenAtSteps[0]);
        Assert.Equal(seenAtSteps[0], seenAtSteps[1]);
    }

    /// <summary>
    /// The angle between two rotations in degrees. The absolute value treats q and -q as the same
    /// rotation, and the clamp keeps rounding from pushing the dot product past 1, where Acos gives
    /// NaN. A dot product of 0.5 gives 2 * 60 = 120 degrees.
    /// </summary>
    private static float Angle(Quaternion a, Quaternion b) =>
        2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 0f, 1f)) * 180f / MathF.PI;
    /// <summary>A key pair's blend worked out ahead gives what the library's spherical blend gives, bit for bit, for every amount.</summary>
    [Theory]
    [InlineData("apart")]
    [InlineData("opposite hemispheres")]
    [InlineData("nearly the same")]
    [InlineData("the same")]
    public void A_key_pairs_blend_matches_the_librarys_bit_for_bit(string pair)
    {
        // The fixed seed repeats the same pairs on every run, so a mismatch can be reproduced.
        var random = new System.Random(11);
        Quaternion Any() => Quaternion.Normalize(new Quaternion(random.NextSingle() * 2f - 1f, random.NextSingle() * 2f - 1f, random.NextSingle() * 2f - 1f, random.NextSingle() * 2f - 1f));
        var mismatches = 0;
        for (var i = 0; i < 2000; i++)
        {
            var a = Any();
            var b = pair switch
            {
                "apart" => Any(),
                "opposite hemispheres" => -Any(),
                "nearly the same" => Quaternion.Normalize(a + new Quaternion(random.NextSingle() * 3e-2f, 0f, 0f, 0f)),
                _ => a,
            };
            var blend = new KeySlerp(a, b);
            for (var k = 0; k < 10; k++)
            {
                // The first two amounts pin the ends exactly, since random ones stay below 1 and
                // would hardly ever hit 0. One prepared blend serves all ten amounts.
                var t = k switch { 0 => 0f, 1 => 1f, _ => random.NextSingle() };
                if (!Bitwise(blend.Blend(a, b, t), Quaternion.Slerp(a, b, t))) mismatches++;
            }
        }
        Assert.Equal(0, mismatches);
    }

    /// <summary>
    /// Compares bits rather than values, so 0 and -0 count as different and a NaN matches only a
    /// NaN with the same bits.
    /// </summary>
    private static bool Bitwise(Quaternion x, Quaternion y) =>
        BitConverter.SingleToInt32Bits(x.X) == BitConverter.SingleToInt32Bits(y.X) && BitConverter.SingleToInt32Bits(x.Y) == BitConverter.SingleToInt32Bits(y.Y)
        && BitConverter.SingleToInt32Bits(x.Z) == BitConverter.SingleToInt32Bits(y.Z) && BitConverter.SingleToInt32Bits(x.W) == BitConverter.SingleToInt32Bits(y.W);
}
