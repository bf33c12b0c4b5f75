using Zorvik.Engine.Rendering;

namespace Zorvik.Ui;

/// <summary>A name plate colour and a voice pitch for each speaker, the same for a name in every run.</summary>
public static class SpeakerPalette
{
    private static readonly Rgba[] Plates =
    {
        new(0.91f, 0.42f, 0.33f),
        new(0.16f, 0.58f, 0.60f),
        new(0.53f, 0.40f, 0.76f),
        new(0.85f, 0.58f, 0.12f),
        new(0.33f, 0.62f, 0.33f),
        new(0.27f, 0.49f, 0.80f),
        new(0.80f, 0.33f, 0.55f),
    };

    private static readonly float[] Pitches = { 0.85f, 0.95f, 1.05f, 1.15f, 1.25f };

    public static Rgba PlateColor(string speaker) => Plates[Hash(speaker) % (uint)Plates.Length];

    public static float VoicePitch(string speaker) => Pitches[(Hash(speaker) / 7u) % (uint)Pitches.Length];

    // FNV-1a: string.GetHashCode changes from run to run.
    private static uint Hash(string s)
    {
        var h = 2166136261u;
        foreach (var c in s)
        {
            h ^= c;
            h *= 16777619u;
        }
        return h;
    }
}
