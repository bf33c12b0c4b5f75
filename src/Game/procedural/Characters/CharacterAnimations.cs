using System.Numerics;
using Zorvik.Engine.Animation;
using static Zorvik.Procedural.Characters.CharacterRig;

namespace Zorvik.Procedural.Characters;

/// <summary>
/// The animation controller every character model carries: four flags choose among run, idle,
/// falling, dance and dead. The run cycle raises "Step" with foot 0 and 1 at its footfalls.
/// Angles are Euler degrees: pitch about x (a hanging limb swings forward with negative pitch, the
/// torso leans forward with positive), roll about z (the left arm lifts outward with positive).
/// </summary>
public static class CharacterAnimations
{
    public const string IsMoving = "IsMoving";
    public const string IsDead = "IsDead";
    public const string IsDancing = "IsDancing";
    public const string InAir = "InAir";

    public const string IdleState = "Idle";
    public const string RunState = "Run";
    public const string FallState = "Fall";
    public const string DanceState = "Dance";
    public const string DeadState = "Dead";

    public const string StepEvent = "Step";

    public const float RunLength = 0.5f;

    /// <summary>Seconds into the run cycle of the left footfall (foot 0).</summary>
    public const float LeftFootfall = RunLength * 0.25f;

    /// <summary>Seconds into the run cycle of the right footfall (foot 1).</summary>
    public const float RightFootfall = RunLength * 0.75f;

    private const int CycleKeys = 16;

    /// <summary>A fresh controller (the clips are built on every call; share the result).</summary>
    public static AnimatorController CreateController()
    {
        return new AnimatorController("Character")
            .AddParameter(IsMoving)
            .AddParameter(IsDead)
            .AddParameter(IsDancing)
            .AddParameter(InAir)
            .AddState(IdleState, Idle(), fadeIn: 0.2f)
            .AddState(RunState, Run(), fadeIn: 0.12f)
            .AddState(FallState, Fall(), fadeIn: 0.15f)
            .AddState(DanceState, Dance(), fadeIn: 0.2f)
            .AddState(DeadState, Dead(), fadeIn: 0.08f)
            .AddRule(DeadState, IsDead)
            .AddRule(DanceState, IsDancing)
            .AddRule(FallState, InAir)
            .AddRule(RunState, IsMoving)
            .SetDefaultState(IdleState);
    }

    private static Vector3 Hip(float y) => new(0f, HipHeight + y, 0f);

    /// <summary>Breathing, a slow look left and right, arms hanging loose.</summary>
    public static AnimationClip Idle()
    {
        var b = new AnimationClipBuilder(IdleState, 2.4f, loop: true, KeyInterpolation.Smooth);
        float[] t = { 0f, 0.6f, 1.2f, 1.8f };
        float[] breath = { 0f, 1f, 0f, 1f };
        float[] look = { 0f, 14f, 0f, -14f };
        for (var i = 0; i < t.Length; i++)
        {
            b.Position(Hips, t[i], Hip(-0.004f * breath[i]));
            b.Rotation(Spine, t[i], new Vector3(-2f * breath[i], 0f, 0f));
            b.Rotation(Head, t[i], new Vector3(2f * breath[i], look[i], look[i] * -0.15f));
            b.Rotation(ArmL, t[i], new Vector3(0f, 0f, 6f + 2f * breath[i]));
            b.Rotation(ArmR, t[i], new Vector3(0f, 0f, -6f - 2f * breath[i]));
            b.Rotation(ForearmL, t[i], new Vector3(-8f - 3f * breath[i], 0f, 0f));
            b.Rotation(ForearmR, t[i], new Vector3(-8f - 3f * breath[i], 0f, 0f));
            b.Rotation(LegL, t[i], new Vector3(0f, 0f, 2f));
            b.Rotation(LegR, t[i], new Vector3(0f, 0f, -2f));
        }
        return b.Build();
    }

    /// <summary>A bouncy run: legs and opposite arms swing, knees fold on the forward swing, the body bobs and leans in.</summary>
    public static AnimationClip Run()
    {
        var b = new AnimationClipBuilder(RunState, RunLength, loop: true);
        for (var i = 0; i < CycleKeys; i++)
        {
            var phase = (float)i / CycleKeys;
            var time = phase * RunLength;
            var s = MathF.Sin(MathF.Tau * phase);
            var c = MathF.Cos(MathF.Tau * phase);
            // Left foot lands at phase 0.25 (leg furthest forward), the right at 0.75.
            b.Rotation(LegL, time, new Vector3(-38f * s, 0f, 0f));
            b.Rotation(LegR, time, new Vector3(38f * s, 0f, 0f));
            b.Rotation(ShinL, time, new Vector3(12f + 70f * MathF.Max(0f, c), 0f, 0f));
            b.Rotation(ShinR, time, new Vector3(12f + 70f * MathF.Max(0f, -c), 0f, 0f));
            b.Rotation(ArmL, time, new Vector3(45f * s, 0f, 8f));
            b.Rotation(ArmR, time, new Vector3(-45f * s, 0f, -8f));
            b.Rotation(ForearmL, time, new Vector3(-75f - 10f * s, 0f, 0f));
            b.Rotation(ForearmR, time, new Vector3(-75f + 10f * s, 0f, 0f));
            b.Position(Hips, time, Hip(0.022f * MathF.Abs(c) - 0.01f));
            b.Rotation(Hips, time, new Vector3(0f, 7f * s, 0f));
            b.Rotation(Spine, time, new Vector3(12f, -12f * s, 0f));
            b.Rotation(Head, time, new Vector3(-6f, 5f * s, 0f));
        }
        b.Event(LeftFootfall, StepEvent, 0);
        b.Event(RightFootfall, StepEvent, 1);
        return b.Build();
    }

    /// <summary>Falling: arms thrown up and flailing, legs dangling and kicking.</summary>
    public static AnimationClip Fall()
    {
        var b = new AnimationClipBuilder(FallState, 0.8f, loop: true, KeyInterpolation.Smooth);
        float[] t = { 0f, 0.2f, 0.4f, 0.6f };
        float[] w = { 0f, 1f, 0f, -1f };
        for (var i = 0; i < t.Length; i++)
        {
            b.Rotation(ArmL, t[i], new Vector3(-10f + 12f * w[i], 0f, 150f + 14f * w[i]));
            b.Rotation(ArmR, t[i], new Vector3(-10f - 12f * w[i], 0f, -150f + 14f * w[i]));
            b.Rotation(ForearmL, t[i], new Vector3(-20f - 10f * w[i], 0f, 0f));
            b.Rotation(ForearmR, t[i], new Vector3(-20f + 10f * w[i], 0f, 0f));
            b.Rotation(LegL, t[i], new Vector3(-28f - 14f * w[i], 0f, 6f));
            b.Rotation(LegR, t[i], new Vector3(-28f + 14f * w[i], 0f, -6f));
            b.Rotation(ShinL, t[i], new Vector3(45f + 15f * w[i], 0f, 0f));
            b.Rotation(ShinR, t[i], new Vector3(45f - 15f * w[i], 0f, 0f));
            b.Rotation(Spine, t[i], new Vector3(-6f, 0f, 3f * w[i]));
            b.Rotation(Head, t[i], new Vector3(-12f, 0f, -4f * w[i]));
        }
        return b.Build();
    }

    /// <summary>A cheerful two-beat dance: bouncing knees, hips swaying, arms waving up in turn.</summary>
    public static AnimationClip Dance()
    {
        var b = new AnimationClipBuilder(DanceState, 1f, loop: true, KeyInterpolation.Smooth);
        float[] t = { 0f, 0.25f, 0.5f, 0.75f };
        float[] down = { 0f, 1f, 0f, 1f };
        float[] side = { 1f, 1f, -1f, -1f };
        for (var i = 0; i < t.Length; i++)
        {
            var d = down[i];
            var sd = side[i];
            b.Position(Hips, t[i], Hip(-0.025f * d));
            b.Rotation(Hips, t[i], new Vector3(0f, 10f * sd, 7f * sd));
            b.Rotation(Spine, t[i], new Vector3(4f * d, -6f * sd, -10f * sd));
            b.Rotation(Head, t[i], new Vector3(-6f * d, 8f * sd, 12f * sd));
            b.Rotation(LegL, t[i], new Vector3(-28f * d, 0f, 4f));
            b.Rotation(LegR, t[i], new Vector3(-28f * d, 0f, -4f));
            b.Rotation(ShinL, t[i], new Vector3(52f * d, 0f, 0f));
            b.Rotation(ShinR, t[i], new Vector3(52f * d, 0f, 0f));
            var leftUp = sd > 0;
            b.Rotation(ArmL, t[i], leftUp ? new Vector3(-10f, 0f, 145f + 15f * d) : new Vector3(-30f, 0f, 25f));
            b.Rotation(ArmR, t[i], leftUp ? new Vector3(-30f, 0f, -25f) : new Vector3(-10f, 0f, -145f - 15f * d));
            b.Rotation(ForearmL, t[i], new Vector3(leftUp ? -25f * (1f - d) : -80f, 0f, 0f));
            b.Rotation(ForearmR, t[i], new Vector3(leftUp ? -80f : -25f * (1f - d), 0f, 0f));
        }
        return b.Build();
    }

    /// <summary>Keels over backwards and stays lying flat on the back, face up, limbs spread.</summary>
    public static AnimationClip Dead()
    {
        var b = new AnimationClipBuilder(DeadState, 0.7f, loop: false, KeyInterpolation.Smooth);
        // Lying on the back: the chunky head (0.26 m deep) rests on the ground, the torso just above it.
        const float lyingHip = 0.11f;
        b.Position(Hips, 0f, Hip(0f));
        b.Position(Hips, 0.3f, new Vector3(0f, 0.22f, -0.02f));
        b.Position(Hips, 0.55f, new Vector3(0f, lyingHip + 0.01f, 0f));
        b.Position(Hips, 0.7f, new Vector3(0f, lyingHip, 0f));
        b.Rotation(Hips, 0f, new Vector3(0f, 0f, 0f));
        b.Rotation(Hips, 0.3f, new Vector3(-45f, 0f, 0f));
        b.Rotation(Hips, 0.55f, new Vector3(-94f, 0f, 0f));
        b.Rotation(Hips, 0.7f, new Vector3(-90f, 0f, 0f));
        b.Rotation(Spine, 0f, Vector3.Zero);
        b.Rotation(Spine, 0.7f, Vector3.Zero);
        b.Rotation(Head, 0f, Vector3.Zero);
        b.Rotation(Head, 0.7f, new Vector3(0f, 0f, 18f));
        b.Rotation(ArmL, 0f, new Vector3(0f, 0f, 10f));
        b.Rotation(ArmL, 0.4f, new Vector3(-40f, 0f, 60f));
        b.Rotation(ArmL, 0.7f, new Vector3(0f, 0f, 75f));
        b.Rotation(ArmR, 0f, new Vector3(0f, 0f, -10f));
        b.Rotation(ArmR, 0.4f, new Vector3(-40f, 0f, -60f));
        b.Rotation(ArmR, 0.7f, new Vector3(0f, 0f, -75f));
        b.Rotation(ForearmL, 0.7f, new Vector3(-15f, 0f, 0f));
        b.Rotation(ForearmR, 0.7f, new Vector3(-15f, 0f, 0f));
        b.Rotation(LegL, 0f, Vector3.Zero);
        b.Rotation(LegL, 0.3f, new Vector3(-30f, 0f, 6f));
        b.Rotation(LegL, 0.7f, new Vector3(0f, 0f, 12f));
        b.Rotation(LegR, 0f, Vector3.Zero);
        b.Rotation(LegR, 0.3f, new Vector3(-20f, 0f, -6f));
        b.Rotation(LegR, 0.7f, new Vector3(0f, 0f, -12f));
        b.Rotation(ShinL, 0.3f, new Vector3(30f, 0f, 0f));
        b.Rotation(ShinL, 0.7f, new Vector3(4f, 0f, 0f));
        b.Rotation(ShinR, 0.3f, new Vector3(40f, 0f, 0f));
        b.Rotation(ShinR, 0.7f, new Vector3(4f, 0f, 0f));
        return b.Build();
    }
}
