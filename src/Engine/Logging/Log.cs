namespace Zorvik.Engine.Logging;

public enum LogLevel
{
    Information,
    Warning,
    Error,
}

public interface ILogSink
{
    void Write(LogLevel level, string message);

    /// <summary>A line as characters (an interpolated one); sinks that write text out take it without making a string.</summary>
    void Write(LogLevel level, ReadOnlySpan<char> message) => Write(level, message.ToString());
}

/// <summary>
/// The engine log: three levels, fanned out to every sink (console, file, test capture). Lines
/// may come from two threads while the window is made beside the game's boot; each goes out whole.
/// </summary>
public sealed class Log
{
    private readonly List<ILogSink> _sinks = new();

    public Log(params ILogSink[] sinks) => _sinks.AddRange(sinks);

    /// <param name="writer">Where the sinks of this log, and other records of the run (analytics events), are written out from; null writes at once.</param>
    public Log(BackgroundWriter? writer, params ILogSink[] sinks)
        : this(sinks) => Writer = writer;

    /// <summary>The run's background writer, if it has one; writing through it keeps the game thread off the disk.</summary>
    public BackgroundWriter? Writer { get; }

    public void AddSink(ILogSink sink)
    {
        lock (_sinks) _sinks.Add(sink);
    }

    public void RemoveSink(ILogSink sink)
    {
        lock (_sinks) _sinks.Remove(sink);
    }

    public void Info(string message) => Write(LogLevel.Information, message);

    public void Warning(string message) => Write(LogLevel.Warning, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    public void Info(ref LogLine line) => Write(LogLevel.Information, ref line);

    public void Warning(ref LogLine line) => Write(LogLevel.Warning, ref line);

    public void Error(ref LogLine line) => Write(LogLevel.Error, ref line);

    public void Write(LogLevel level, ref LogLine line)
    {
        try
        {
            lock (_sinks)
            {
                foreach (var sink in _sinks) sink.Write(level, line.Text);
            }
        }
        finally
        {
            line.Release();
        }
    }

    public void Write(LogLevel level, string message)
    {
        lock (_sinks)
        {
            foreach (var sink in _sinks) sink.Write(level, message);
        }
    }

    public static string Prefix(LogLevel level) => level switch
    {
        LogLevel.Information => "[info]",
        LogLevel.Warning => "[warn]",
        _ => "[error]",
    };
}

/// <summary>Writes each line with its level to standard output, at once or through a background writer.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly TextWriter _out;
    private readonly QueuedOutput<char>? _queued;

    public ConsoleLogSink(TextWriter? output = null, BackgroundWriter? writer = null)
    {
        _out = output ?? Console.Out;
        _queued = writer?.Open<char>(_out.Write);
    }

    private readonly LineBuffer _line = new();

    public void Write(LogLevel level, string message) => Write(level, message.AsSpan());

    public void Write(LogLevel level, ReadOnlySpan<char> message)
    {
        var line = _line.Compose(level, message);
        if (_queued != null) _queued.Hand(line);
        else _out.Write(line);
    }
}

/// <summary>Puts a line together (level, message, line end) so that it goes out in one write; one line at a time (the log's lock).</summary>
internal sealed class LineBuffer
{
    private char[] _chars = new char[256];

    public ReadOnlySpan<char> Compose(LogLevel level, ReadOnlySpan<char> message)
    {
        var prefix = Log.Prefix(level);
        var newLine = Environment.NewLine;
        var length = prefix.Length + 1 + message.Length + newLine.Length;
        if (_chars.Length < length) _chars = new char[Math.Max(length, _chars.Length * 2)];
        var span = _chars.AsSpan();
        prefix.CopyTo(span);
        span[prefix.Length] = ' ';
        message.CopyTo(span[(prefix.Length + 1)..]);
        newLine.CopyTo(span[(prefix.Length + 1 + message.Length)..]);
        return span[..length];
    }
}

/// <summary>
/// Writes each line to a log file; flushed per line (or, through a background writer, per run of
/// lines the writer takes) so a crash loses nothing already written. A file that cannot be written
/// (a full or failing disk) never stops the game: it says so once on the notice writer (standard
/// error) and drops the lines that follow.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly string _path;
    private readonly TextWriter _notices;
    private readonly QueuedOutput<char>? _queued;
    // Let go by the writer's thread when the disk fails, read by the game's.
    private volatile StreamWriter? _writer;

    public FileLogSink(string path, TextWriter? notices = null, BackgroundWriter? writer = null)
    {
        _path = path;
        _notices = notices ?? Console.Error;
        try
        {
            var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            _writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = writer == null };
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            GiveUp(ex, "cannot be written");
        }
        if (_writer != null) _queued = writer?.Open<char>(WriteOut);
    }

    public string Path => _path;

    /// <summary>False once the file could not be written; later lines are dropped.</summary>
    public bool Writing => _writer != null;

    private readonly LineBuffer _line = new();

    public void Write(LogLevel level, string message) => Write(level, message.AsSpan());

    public void Write(LogLevel level, ReadOnlySpan<char> message)
    {
        if (_writer == null) return;
        if (_queued != null) _queued.Hand(_line.Compose(level, message));
        else WriteOut(_line.Compose(level, message));
    }

    private void WriteOut(ReadOnlySpan<char> lines)
    {
        var writer = _writer;
        if (writer == null) return;
        try
        {
            writer.Write(lines);
            if (_queued != null) writer.Flush();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            GiveUp(ex, "could not be written any more");
        }
    }

    private void GiveUp(Exception ex, string what)
    {
        var writer = _writer;
        _writer = null;
        Close(writer);
        _notices.WriteLine($"zorvik: log file '{_path}' {what} ({ex.Message}); its lines go to standard output only");
    }

    // Whatever was still buffered is lost with the disk; closing must not throw for it.
    private static void Close(StreamWriter? writer)
    {
        if (writer == null) return;
        try
        {
            writer.Dispose();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            try
            {
                writer.BaseStream.Dispose();
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
            }
        }
    }

    public void Dispose()
    {
        _queued?.Dispose();
        Close(_writer);
        _writer = null;
    }
}

/// <summary>Keeps every line in memory; used by tests and by the headless runner's summary.</summary>
public sealed class MemoryLogSink : ILogSink
{
    public List<(LogLevel Level, string Message)> Lines { get; } = new();

    public void Write(LogLevel level, string message) => Lines.Add((level, message));

    public bool Contains(string fragment) => Lines.Exists(l => l.Message.Contains(fragment, StringComparison.Ordinal));

    public IEnumerable<string> Messages(LogLevel? level = null) =>
        Lines.Where(l => level == null || l.Level == level).Select(l => l.Message);
}
