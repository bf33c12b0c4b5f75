namespace Zorvik.Procedural.Audio;

/// <summary>
/// How one synthesized voice sounds: waveform, envelope, pitch movement, FM, unison, filters.
/// Sound layers and music instruments share it.
/// </summary>
public sealed record ToneRecipe
{
    public Waveform Wave { get; init; } = Waveform.Sine;

    /// <summary>Pulse width of the square wave, 0.5 = square.</summary>
    public float Duty { get; init; } = 0.5f;

    public Envelope Envelope { get; init; } = new(0.005f, 0.1f, 0.7f, 0.1f);

    public float Gain { get; init; } = 1f;

    /// <summary>-1 left … 1 right.</summary>
    public float Pan { get; init; }

    /// <summary>Unison voices, spread over <see cref="DetuneCents"/> and across the stereo field.</summary>
    public int Voices { get; init; } = 1;

    public float DetuneCents { get; init; }

    public float Spread { get; init; } = 0.5f;

    /// <summary>Pitch movement in semitones over <see cref="GlideTime"/> seconds (a drop when negative).</summary>
    public float SlideSemitones { get; init; }

    public float GlideTime { get; init; } = 0.1f;

    /// <summary>1 = even in pitch; higher = most of the slide happens early (drums, zaps).</summary>
    public float GlideCurve { get; init; } = 1f;

    /// <summary>Modulator frequency as a multiple of the note's.</summary>
    public float FmRatio { get; init; }

    /// <summary>Modulation depth; it fades with <see cref="FmDecay"/> seconds (0 keeps it constant).</summary>
    public float FmIndex { get; init; }

    public float FmDecay { get; init; }

    public float VibratoCents { get; init; }

    public float VibratoRate { get; init; } = 5.5f;

    public float VibratoDelay { get; init; }

    /// <summary>Low-pass cutoff in Hz (0 = open), moving to <see cref="LowPassEnd"/> over <see cref="FilterTime"/>.</summary>
    public float LowPass { get; init; }

    public float LowPassEnd { get; init; }

    public float FilterTime { get; init; }

    /// <summary>Band-pass centre in Hz instead of a low pass (0 = none).</summary>
    public float BandPass { get; init; }

    public float Resonance { get; init; } = 0.707f;

    public float HighPass { get; init; }

    /// <summary>Soft saturation amount (0 = clean).</summary>
    public float Drive { get; init; }

    /// <summary>Semitones added to every note (instruments written an octave off, for example).</summary>
    public float Transpose { get; init; }
}
