namespace Zorvik.Procedural.Audio;

/// <summary>A note of a music channel, in seconds from the start of the track.</summary>
public readonly record struct MusicNote(double Start, float Gate, double Frequency, float Velocity);

/// <summary>A drum hit: which sound of the kit, when, how hard.</summary>
public readonly record struct DrumHit(double Start, string Sound, float Velocity);

/// <summary>One instrument's part over the whole song, with what it sends to the shared echo and reverb.</summary>
public sealed record MusicChannel(string Name, ToneRecipe? Tone, IReadOnlyList<MusicNote> Notes, IReadOnlyList<DrumHit> Hits)
{
    public float Reverb { get; init; }

    public float Echo { get; init; }

    /// <summary>How far the channel dips under each kick (0 = not at all), which gives the mix its pulse.</summary>
    public float Duck { get; init; }
}

/// <summary>A sequenced piece of music: tempo, channels, the song's length, and whether it loops.</summary>
public sealed record MusicTrack(string Name, IReadOnlyList<MusicChannel> Channels, IReadOnlyDictionary<string, IReadOnlyList<SoundLayer>> Kit)
{
    public string Key { get; init; } = "";

    public float Tempo { get; init; } = 120f;

    /// <summary>Length of the song in seconds, before it repeats (or ends).</summary>
    public double Length { get; init; }

    public int Bars { get; init; }

    public bool Loop { get; init; } = true;

    public float ReverbSize { get; init; } = 0.5f;

    public float ReverbDamp { get; init; } = 0.4f;

    public float EchoDelay { get; init; } = 0.375f;

    public float EchoFeedback { get; init; } = 0.35f;

    /// <summary>Times of the hits that make ducked channels dip.</summary>
    public IReadOnlyList<double> DuckTimes { get; init; } = Array.Empty<double>();

    /// <summary>Overall loudness the master aims at, as RMS in dB below full scale.</summary>
    public float LoudnessDb { get; init; } = -16f;
}
