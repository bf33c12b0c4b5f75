namespace Zorvik.Procedural.Audio;

/// <summary>One note of a sound layer: when it starts, how long it is held, its pitch and loudness.</summary>
public readonly record struct ToneNote(float Start, float Gate, double Frequency, float Velocity);

/// <summary>A layer of a sound effect: one tone played as one or more notes.</summary>
public sealed record SoundLayer(ToneRecipe Tone, IReadOnlyList<ToneNote> Notes, uint Seed);

/// <summary>
/// A sound effect: layers mixed together, optional echo and reverb, normalized to <see cref="Peak"/>.
/// A looping sound is exactly <see cref="Length"/> long and its tails wrap round to its start.
/// </summary>
public sealed record SoundRecipe(string Name, IReadOnlyList<SoundLayer> Layers)
{
    public float Peak { get; init; } = 0.8f;

    public float Echo { get; init; }

    public float EchoDelay { get; init; } = 0.12f;

    public float EchoFeedback { get; init; } = 0.3f;

    public float Reverb { get; init; }

    public float ReverbSize { get; init; } = 0.5f;

    public float ReverbDamp { get; init; } = 0.4f;

    public bool Loop { get; init; }

    /// <summary>Seconds; the loop length, or a cut for a one-shot (0 = as long as the layers ring).</summary>
    public float Length { get; init; }
}
