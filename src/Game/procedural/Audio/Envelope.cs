namespace Zorvik.Procedural.Audio;

/// <summary>
/// Attack-decay-sustain-release amplitude. The attack rises linearly, decay and release fall
/// exponentially; both ends are at least a few milliseconds long so no note starts or stops with a click.
/// </summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    public const float MinEdge = 0.002f;

    public float AttackTime => MathF.Max(MinEdge, Attack);

    public float ReleaseTime => MathF.Max(MinEdge * 2.5f, Release);

    /// <summary>Level at <paramref name="t"/> seconds into a note held for <paramref name="gate"/> seconds.</summary>
    public float Level(float t, float gate)
    {
        if (t < 0f) return 0f;
        if (t < gate) return HeldLevel(t);
        var r = (t - gate) / ReleaseTime;
        if (r >= 1f) return 0f;
        // Exponential-looking fall that still lands exactly on zero.
        var fall = (MathF.Exp(-5f * r) - MathF.Exp(-5f)) / (1f - MathF.Exp(-5f));
        return HeldLevel(gate) * fall;
    }

    private float HeldLevel(float t)
    {
        var a = AttackTime;
        if (t < a) return t / a;
        if (Decay <= 0f) return 1f;
        var d = (t - a) / Decay;
        return Sustain + (1f - Sustain) * MathF.Exp(-4f * d);
    }

    /// <summary>Seconds from note-on until the note is silent.</summary>
    public float Length(float gate) => gate + ReleaseTime;
}
