using System.Numerics;
using System.Text;
using Zorvik.Engine.Storage;

namespace Zorvik.Rushes;

/// <summary>A file that holds no ghost this game can show: damaged, cut short, foreign or of another format.</summary>
public sealed class GhostFileException : Exception
{
    public GhostFileException(string message)
        : base(message)
    {
    }
}

/// <summary>
/// The best rush's figure as it went: the seed its course was drawn from, its score, and where the
/// figure stood after each fixed step of its running, from the first.
/// </summary>
/// <remarks>
/// Kept small on disk: the first place, then each step's move in millimetres (a step never moves the
/// figure as far as 32 m), behind a magic, a format version and a checksum.
/// </remarks>
public sealed class GhostRun
{
    public const int FormatVersion = 1;

    /// <summary>An hour of running; a longer rush keeps its first hour.</summary>
    public const int MaxSteps = 60 * 60 * 60;

    private const float Unit = 1000f;

    private static readonly byte[] Magic = "ZRVKGHST"u8.ToArray();

    public GhostRun(int seed, int score, IReadOnlyList<Vector2> path)
    {
        if (path.Count > MaxSteps) throw new ArgumentException($"a ghost holds at most {MaxSteps} steps, not {path.Count}", nameof(path));
        Seed = seed;
        Score = score;
        Path = Quantised(path);
    }

    private GhostRun(int seed, int score, Vector2[] path, bool _)
    {
        Seed = seed;
        Score = score;
        Path = path;
    }

    public int Seed { get; }

    public int Score { get; }

    /// <summary>The figure's place (x, y) after each step, as the file keeps it (to the millimetre).</summary>
    public IReadOnlyList<Vector2> Path { get; }

    /// <summary>Larger than any ghost of <see cref="MaxSteps"/>; anything bigger is not one.</summary>
    public static int MaxFileBytes => Magic.Length + 16 + 20 + MaxSteps * 4;

    public byte[] ToBytes()
    {
        using var body = new MemoryStream();
        using (var w = new BinaryWriter(body, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Seed);
            w.Write(Score);
            w.Write(Path.Count);
            var last = (X: 0, Y: 0);
            for (var i = 0; i < Path.Count; i++)
            {
                var q = (X: ToUnits(Path[i].X), Y: ToUnits(Path[i].Y));
                if (i == 0)
                {
                    w.Write(q.X);
                    w.Write(q.Y);
                }
                else
                {
                    w.Write((short)(q.X - last.X));
                    w.Write((short)(q.Y - last.Y));
                }
                last = q;
            }
        }
        return ChecksummedFile.Wrap(Magic, FormatVersion, body.GetBuffer().AsSpan(0, (int)body.Length));
    }

    public static GhostRun Parse(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length > MaxFileBytes && bytes.StartsWith(Magic)) throw new GhostFileException($"it is larger than {MaxFileBytes} bytes");
        var fault = ChecksummedFile.Open(bytes, Magic, FormatVersion, out var format, out var range);
        if (fault != ChecksummedFileFault.None)
        {
            throw new GhostFileException(fault switch
            {
                ChecksummedFileFault.OtherKind => "it is not a ghost file",
                ChecksummedFileFault.OtherFormat => $"it has ghost format {format}; this game reads format {FormatVersion}",
                ChecksummedFileFault.CutShort => "it is cut short",
                ChecksummedFileFault.Damaged => "it is damaged (its checksum does not match)",
                _ => "it has bytes after its end",
            });
        }
        var body = bytes[range];
        var length = body.Length;
        var b = new Reader(body);
        var seed = b.Int();
        var score = b.Int();
        var count = b.Int();
        var expected = count == 0 ? 12 : 12 + 8 + (count - 1) * 4;
        if (count < 0 || count > MaxSteps || expected != length) throw new GhostFileException($"it is damaged (a path of {count} steps in {length} bytes)");
        var path = new Vector2[count];
        var x = 0;
        var y = 0;
        for (var i = 0; i < count; i++)
        {
            if (i == 0)
            {
                x = b.Int();
                y = b.Int();
            }
            else
            {
                x += b.Short();
                y += b.Short();
            }
            path[i] = new Vector2(x / Unit, y / Unit);
        }
        return new GhostRun(seed, score, path, true);
    }

    private static int ToUnits(float v) => (int)MathF.Round(Math.Clamp(v, -1e6f, 1e6f) * Unit);

    // What the file would give back: each step's move is clamped to what its two bytes hold, and the
    // error is carried into the next step instead of piling up.
    private static Vector2[] Quantised(IReadOnlyList<Vector2> path)
    {
        var result = new Vector2[path.Count];
        var x = 0;
        var y = 0;
        for (var i = 0; i < path.Count; i++)
        {
            var qx = ToUnits(path[i].X);
            var qy = ToUnits(path[i].Y);
            if (i == 0)
            {
                x = qx;
                y = qy;
            }
            else
            {
                x += Math.Clamp(qx - x, short.MinValue, short.MaxValue);
                y += Math.Clamp(qy - y, short.MinValue, short.MaxValue);
            }
            result[i] = new Vector2(x / Unit, y / Unit);
        }
        return result;
    }

    private ref struct Reader(ReadOnlySpan<byte> data)
    {
        private readonly ReadOnlySpan<byte> _data = data;
        private int _at;

        public readonly int Left => _data.Length - _at;

        public ReadOnlySpan<byte> Bytes(int n)
        {
            if (n > Left) throw new GhostFileException("it is cut short");
            var span = _data.Slice(_at, n);
            _at += n;
            return span;
        }

        public int Int() => BitConverter.ToInt32(Bytes(4));

        public short Short() => BitConverter.ToInt16(Bytes(2));
    }
}
