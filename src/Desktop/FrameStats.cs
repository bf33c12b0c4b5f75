using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Zorvik.Desktop;

/// <summary>
/// Times each frame's update and draw and counts what the game thread allocated in it, for the
/// F3 overlay and, with a file, one CSV line per frame. The bookkeeping itself allocates nothing
/// per frame, so it does not show up in its own figures.
/// </summary>
public sealed class FrameStats : IDisposable
{
    public const string Header = "frame,game_time,update_ms,draw_ms,allocated_bytes,gen0,gen1,gen2";

    /// <summary>Frame times kept for the overlay's graph.</summary>
    public const int HistoryLength = 240;

    private readonly TextWriter? _csv;
    private readonly char[] _line = new char[160];
    private readonly float[] _history = new float[HistoryLength];
    private long _frameStart;
    private long _drawStart;
    private long _allocatedAtStart;
    private double _updateMs;
    private double _drawMs;
    private bool _open;
    private bool _drawing;

    private FrameStats(TextWriter? csv)
    {
        _csv = csv;
        _csv?.WriteLine(Header);
    }

    /// <summary>Frames finished so far.</summary>
    public long Frames { get; private set; }

    /// <summary>Update plus draw of the last finished frame, in milliseconds.</summary>
    public double LastFrameMs { get; private set; }

    public double LastUpdateMs { get; private set; }

    public double LastDrawMs { get; private set; }

    /// <summary>Bytes the game thread allocated in the last finished frame.</summary>
    public long LastAllocatedBytes { get; private set; }

    /// <summary>Frame times (update plus draw, ms), oldest first from <see cref="HistoryStart"/>, a ring of <see cref="HistoryLength"/>.</summary>
    public ReadOnlySpan<float> History => _history;

    public int HistoryStart => (int)(Frames % HistoryLength);

    /// <summary>Stats without a file: for the overlay alone.</summary>
    public static FrameStats InMemory() => new(null);

    /// <summary>Stats written to <paramref name="path"/> (created, with its folder); throws IOException and the like when it cannot be.</summary>
    public static FrameStats ToFile(string path)
    {
        var full = Path.GetFullPath(path);
        if (Path.GetDirectoryName(full) is { Length: > 0 } folder) Directory.CreateDirectory(folder);
        var stream = new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16);
        return new FrameStats(new StreamWriter(stream, new UTF8Encoding(false), 1 << 16));
    }

    public void BeginUpdate()
    {
        // A frame whose draw was skipped ends here, with no draw time.
        if (_open) EndFrame(GameTimeOfOpenFrame);
        _open = true;
        _drawing = false;
        _drawMs = 0;
        _allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
        _frameStart = Stopwatch.GetTimestamp();
    }

    /// <param name="gameTime">Seconds of game time at the end of the frame's update.</param>
    public void EndUpdate(double gameTime)
    {
        _updateMs = Stopwatch.GetElapsedTime(_frameStart).TotalMilliseconds;
        GameTimeOfOpenFrame = gameTime;
    }

    public void BeginDraw()
    {
        _drawing = true;
        _drawStart = Stopwatch.GetTimestamp();
    }

    public void EndDraw()
    {
        if (!_open || !_drawing) return;
        _drawMs = Stopwatch.GetElapsedTime(_drawStart).TotalMilliseconds;
        EndFrame(GameTimeOfOpenFrame);
    }

    private double GameTimeOfOpenFrame { get; set; }

    private void EndFrame(double gameTime)
    {
        var allocated = GC.GetAllocatedBytesForCurrentThread() - _allocatedAtStart;
        _open = false;
        LastAllocatedBytes = allocated;
        LastFrameMs = _updateMs + _drawMs;
        LastUpdateMs = _updateMs;
        LastDrawMs = _drawMs;
        _history[(int)(Frames % HistoryLength)] = (float)LastFrameMs;
        Frames++;
        if (_csv != null) WriteLine(gameTime, allocated);
    }

    private void WriteLine(double gameTime, long allocated)
    {
        Span<char> line = _line;
        var n = 0;
        var inv = CultureInfo.InvariantCulture;
        Append(ref n, line, Frames, inv);
        line[n++] = ',';
        gameTime.TryFormat(line[n..], out var w, "0.####", inv);
        n += w;
        line[n++] = ',';
        _updateMs.TryFormat(line[n..], out w, "0.###", inv);
        n += w;
        line[n++] = ',';
        _drawMs.TryFormat(line[n..], out w, "0.###", inv);
        n += w;
        line[n++] = ',';
        Append(ref n, line, allocated, inv);
        line[n++] = ',';
        Append(ref n, line, GC.CollectionCount(0), inv);
        line[n++] = ',';
        Append(ref n, line, GC.CollectionCount(1), inv);
        line[n++] = ',';
        Append(ref n, line, GC.CollectionCount(2), inv);
        line[n++] = '\n';
        _csv!.Write(line[..n]);
    }

    private static void Append(ref int n, Span<char> line, long value, IFormatProvider inv)
    {
        value.TryFormat(line[n..], out var w, default, inv);
        n += w;
    }

    /// <summary>Finishes a frame still open and flushes the file.</summary>
    public void Dispose()
    {
        if (_open && _drawing) EndDraw();
        else if (_open) EndFrame(GameTimeOfOpenFrame);
        _csv?.Dispose();
    }
}
