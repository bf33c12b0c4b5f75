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

/// <summary>Writes each line with its level to standard output.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly TextWriter _out;

    public ConsoleLogSink(TextWriter? output = null) => _out = output ?? Console.Out;

    private readonly LineBuffer _line = new();

    public void Write(LogLevel level, string message) => Write(level, message.AsSpan());

    public void Write(LogLevel level, ReadOnlySpan<char> message) => _out.Write(_line.Compose(level, message));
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
/// Writes each line to a log file; flushed per line so a crash loses nothing already logged. A
/// file that cannot be written (a full or failing disk) never stops the game: it says so once on
/// the notice writer (standard error) and drops the lines that follow.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly string _path;
    private readonly TextWriter _notices;
    private StreamWriter? _writer;

    public FileLogSink(string path, TextWriter? notices = null)
    {
        _path = path;
        _notices = notices ?? Console.Error;
        try
        {
            var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            _writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            GiveUp(ex, "cannot be written");
        }
    }

    public string Path => _path;

    /// <summary>False once the file could not be written; later lines are dropped.</summary>
    public bool Writing => _writer != null;

    private readonly LineBuffer _line = new();

    public void Write(LogLevel level, string message) => Write(level, message.AsSpan());

    public void Write(LogLevel level, ReadOnlySpan<char> message)
    {
        if (_writer == null) return;
        try
        {
            _writer.Write(_line.Compose(level, message));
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
