namespace Zorvik.Engine.Random;

/// <summary>
/// The engine's shared random generator (xoshiro128**). Unseeded it starts from the machine's
/// clock; with a seed every run repeats exactly.
/// </summary>
public sealed class GameRandom
{
    private uint _s0, _s1, _s2, _s3;

    public GameRandom(int? seed = null)
    {
        var s = seed.HasValue ? (ulong)(uint)seed.Value : (ulong)Environment.TickCount64 ^ (ulong)System.Diagnostics.Stopwatch.GetTimestamp();
        Seed(s);
    }

    public void Seed(ulong seed)
    {
        // splitmix64 spreads a small seed over the whole state
        ulong Next()
        {
            seed += 0x9E3779B97F4A7C15UL;
            var z = seed;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            return z ^ (z >> 31);
        }
        var a = Next();
        var b = Next();
        _s0 = (uint)a; _s1 = (uint)(a >> 32); _s2 = (uint)b; _s3 = (uint)(b >> 32);
        if ((_s0 | _s1 | _s2 | _s3) == 0) _s0 = 1;
    }

    /// <summary>The generator's whole state folded into one number: two generators that agree here draw alike.</summary>
    public ulong StateHash => ((ulong)_s0 | ((ulong)_s1 << 32)) ^ (((ulong)_s2 << 17) | ((ulong)_s3 << 49)) ^ _s3;

    // Work put off that draws from this generator; it runs before any other draw (see DrawFirst).
    private Action? _owed;

    /// <summary>
    /// Puts off work that draws from this generator (a course laid a piece a frame): the next draw
    /// anyone makes runs it first, so the draws keep the order they would have had if it had run
    /// now. One piece of work at a time (another one owed is run first); null forgets it.
    /// </summary>
    public void DrawFirst(Action? work)
    {
        if (work != null && _owed != null && _owed != work) Settle();
        _owed = work;
    }

    /// <summary>Runs the work put off with <see cref="DrawFirst"/>, if any, now.</summary>
    public void Settle()
    {
        if (_owed is not { } work) return;
        _owed = null;
        work();
    }

    public uint NextUInt()
    {
        if (_owed != null) Settle();
        var result = RotateLeft(_s1 * 5, 7) * 9;
        var t = _s1 << 9;
        _s2 ^= _s0;
        _s3 ^= _s1;
        _s1 ^= _s2;
        _s0 ^= _s3;
        _s2 ^= t;
        _s3 = RotateLeft(_s3, 11);
        return result;
    }

    private static uint RotateLeft(uint x, int k) => (x << k) | (x >> (32 - k));

    /// <summary>A uniform float in [0, 1], both ends included.</summary>
    public float Value => (NextUInt() >> 8) / (float)((1 << 24) - 1);

    /// <summary>A uniform float in [min, max], both ends included.</summary>
    public float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>A uniform integer in [min, maxExclusive).</summary>
    public int Range(int min, int maxExclusive)
    {
        if (maxExclusive <= min) return min;
        var span = (uint)(maxExclusive - min);
        return min + (int)(NextUInt() % span);
    }

    /// <summary>
    /// Picks one index of a list of <paramref name="count"/> entries: every entry gets a fresh
    /// uniform key in [0, 1] and the smallest key wins, the earlier entry on a tie.
    /// </summary>
    public int PickIndex(int count)
    {
        if (count <= 0) throw new ArgumentOutOfRangeException(nameof(count), "Cannot pick from an empty list.");
        var best = 0;
        var bestKey = float.MaxValue;
        for (var i = 0; i < count; i++)
        {
            var key = Value;
            if (key < bestKey)
            {
                bestKey = key;
                best = i;
            }
        }
        return best;
    }

    public T Pick<T>(IReadOnlyList<T> items) => items[PickIndex(items.Count)];
}
