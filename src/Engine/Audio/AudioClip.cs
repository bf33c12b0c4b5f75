using System.Runtime.InteropServices;

namespace Zorvik.Engine.Audio;

/// <summary>
/// A sound held in memory: interleaved mono or stereo PCM, either 16-bit or float, at one sample rate.
/// Clips are immutable once made, so devices may cache their own copy of the data.
/// </summary>
public sealed class AudioClip
{
    public const int MinSampleRate = 8000;
    public const int MaxSampleRate = 48000;

    private readonly float[]? _floatSamples;
    private readonly short[]? _pcm16Samples;

    public AudioClip(string name, float[] samples, int channels, int sampleRate)
        : this(name, channels, sampleRate, samples.Length)
    {
        _floatSamples = samples;
    }

    public AudioClip(string name, short[] samples, int channels, int sampleRate)
        : this(name, channels, sampleRate, samples.Length)
    {
        _pcm16Samples = samples;
    }

    private AudioClip(string name, int channels, int sampleRate, int sampleCount)
    {
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), $"clip '{name}': {channels} channels; only mono and stereo are supported");
        if (sampleRate is < MinSampleRate or > MaxSampleRate)
            throw new ArgumentOutOfRangeException(nameof(sampleRate), $"clip '{name}': sample rate {sampleRate} Hz is outside {MinSampleRate}..{MaxSampleRate} Hz");
        if (sampleCount % channels != 0) throw new ArgumentException($"clip '{name}': {sampleCount} samples do not divide into {channels} channels");
        Name = name;
        Channels = channels;
        SampleRate = sampleRate;
        FrameCount = sampleCount / channels;
    }

    public string Name { get; }

    /// <summary>1 (mono) or 2 (stereo, interleaved left/right).</summary>
    public int Channels { get; }

    public int SampleRate { get; }

    /// <summary>Samples per channel.</summary>
    public int FrameCount { get; }

    public double Duration => FrameCount / (double)SampleRate;

    /// <summary>A copy of the interleaved data as floats.</summary>
    public float[] ToFloatSamples()
    {
        if (_floatSamples != null) return (float[])_floatSamples.Clone();
        var result = new float[_pcm16Samples!.Length];
        for (var i = 0; i < result.Length; i++) result[i] = _pcm16Samples[i] / 32768f;
        return result;
    }

    /// <summary>The interleaved data as 16-bit samples: the clip's own for a 16-bit clip (no copy), converted otherwise.</summary>
    public ReadOnlySpan<short> Pcm16Samples()
    {
        if (_pcm16Samples != null) return _pcm16Samples;
        var result = new short[_floatSamples!.Length];
        for (var i = 0; i < result.Length; i++) result[i] = ToPcm16(_floatSamples[i]);
        return result;
    }

    /// <summary>The interleaved data as 16-bit little-endian bytes, the form sound devices take.</summary>
    public byte[] ToPcm16Bytes()
    {
        // A 16-bit clip already holds these bytes on a little-endian machine: one block copy,
        // not a loop over millions of samples (the menu's music starts in the menu's first frame).
        if (_pcm16Samples != null && BitConverter.IsLittleEndian) return MemoryMarshal.AsBytes(_pcm16Samples.AsSpan()).ToArray();
        var count = _floatSamples?.Length ?? _pcm16Samples!.Length;
        var bytes = new byte[count * 2];
        for (var i = 0; i < count; i++)
        {
            var s = _pcm16Samples != null ? _pcm16Samples[i] : ToPcm16(_floatSamples![i]);
            bytes[2 * i] = (byte)s;
            bytes[2 * i + 1] = (byte)(s >> 8);
        }
        return bytes;
    }

    public static short ToPcm16(float sample)
    {
        if (float.IsNaN(sample)) return 0;
        var v = MathF.Round(sample * 32767f);
        return (short)Math.Clamp(v, -32768f, 32767f);
    }

    public override string ToString() => $"{Name} ({Duration:0.###} s, {Channels} ch, {SampleRate} Hz)";
}
