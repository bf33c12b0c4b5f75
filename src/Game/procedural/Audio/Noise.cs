namespace Zorvik.Procedural.Audio;

/// <summary>A small deterministic noise source (xorshift32), so every render of a recipe is identical.</summary>
public struct Noise
{
    private uint _state;

    public Noise(uint seed)
    {
        _state = seed == 0 ? 0x9E3779B9u : seed;
    }

    public uint NextUInt()
    {
        var x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return x;
    }

    /// <summary>Uniform in [-1, 1).</summary>
    public float Next() => (int)NextUInt() / 2147483648f;

    /// <summary>Uniform in [0, 1).</summary>
    public float Next01() => (NextUInt() >> 8) / 16777216f;

    public static uint Hash(string text, int salt = 0)
    {
        var h = 2166136261u ^ (uint)salt;
        foreach (var c in text) h = (h ^ c) * 16777619u;
        return h == 0 ? 1u : h;
    }
}
