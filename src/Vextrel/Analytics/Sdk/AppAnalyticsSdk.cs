using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Zorvik.Engine.Logging;
using Zorvik.Engine.Time;

namespace Vextrel.Analytics.Sdk;

public enum DependencyStatus
{
    Available,
    UnavailableMissing,
    UnavailablePermission,
    UnavailableOther,
}

/// <summary>The app-analytics application the events are reported under.</summary>
public sealed class AppAnalyticsApp
{
    internal AppAnalyticsApp(string name) => Name = name;

    public string Name { get; }
}

/// <summary>
/// App-analytics reporting of our own: every event becomes one JSON line (name, typed parameters,
/// game time) appended to <see cref="FileName"/> in the data folder, at once or, when the log has a
/// background writer, by that writer. Call from the game thread, except
/// <see cref="CheckAndFixDependencies"/>, which does file work and belongs in the background.
/// </summary>
public sealed class AppAnalyticsSdk : IDisposable
{
    public const string FileName = "events.jsonl";

    /// <summary>Past this size the file is moved to <see cref="FileName"/>.1 (replacing the older one) and begun anew.</summary>
    public const int MaxFileBytes = 256 * 1024;

    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly GameClock _clock;
    private readonly Log _log;
    private static readonly byte[] LineEnd = Encoding.UTF8.GetBytes(Environment.NewLine);

    private readonly MemoryStream _line = new();
    // One writer for every event: a line is put together where it is written out, with nothing made for it.
    private Utf8JsonWriter? _json;
    private readonly QueuedOutput<byte>? _queued;
    // From here on, file work is the writer's (one pass at a time) when there is one.
    private FileStream? _file;
    private long _bytes;
    private volatile bool _broken;

    /// <param name="dataDirectory">The folder of the events file; null when the game has none (nothing is written).</param>
    public AppAnalyticsSdk(string? dataDirectory, GameClock clock, Log log)
    {
        _clock = clock;
        _log = log;
        FilePath = dataDirectory == null ? null : Path.Combine(dataDirectory, FileName);
        DefaultApp = new AppAnalyticsApp("default");
        if (FilePath != null) _queued = log.Writer?.Open<byte>(Append);
    }

    public string? FilePath { get; }

    public AppAnalyticsApp DefaultApp { get; }

    public string? UserId { get; private set; }

    /// <summary>Whether the events file can be written. Blocking file work: run it off the game thread.</summary>
    public DependencyStatus CheckAndFixDependencies()
    {
        if (FilePath == null) return DependencyStatus.UnavailableMissing;
        try
        {
            var dir = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using (new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite))
            {
            }
            return DependencyStatus.Available;
        }
        catch (UnauthorizedAccessException)
        {
            return DependencyStatus.UnavailablePermission;
        }
        catch (IOException)
        {
            return DependencyStatus.UnavailableOther;
        }
    }

    public void LogEvent(string name) => LogEvent(name, Array.Empty<AppAnalyticsParameter>());

    public void LogEvent(string name, params AppAnalyticsParameter[] parameters)
    {
        _line.SetLength(0);
        var json = _json ??= new Utf8JsonWriter(_line, WriterOptions);
        json.Reset(_line);
        json.WriteStartObject();
        json.WriteString("name", name);
        json.WriteStartArray("params");
        foreach (var p in parameters)
        {
            json.WriteStartObject();
            json.WriteString("name", p.Name);
            switch (p.Kind)
            {
                case AppAnalyticsParameterKind.Integer:
                    json.WriteString("kind", "integer");
                    json.WriteNumber("value", p.IntegerValue);
                    break;
                case AppAnalyticsParameterKind.Double:
                    json.WriteString("kind", "double");
                    if (double.IsFinite(p.DoubleValue)) json.WriteNumber("value", p.DoubleValue);
                    else json.WriteString("value", p.DoubleValue.ToString(System.Globalization.CultureInfo.InvariantCulture));
                    break;
                default:
                    json.WriteString("kind", "text");
                    json.WriteString("value", p.TextValue);
                    break;
            }
            json.WriteEndObject();
        }
        json.WriteEndArray();
        if (UserId != null) json.WriteString("user_id", UserId);
        json.WriteNumber("time", Math.Round(_clock.Time, 4));
        json.WriteEndObject();
        json.Flush();
        _line.Write(LineEnd);
        if (_broken || FilePath == null) return;
        var line = _line.GetBuffer().AsSpan(0, (int)_line.Length);
        if (_queued != null) _queued.Hand(line);
        else Append(line);
    }

    public void SetUserId(string userId) => UserId = userId;

    // Whole lines, their ends included; those that fit before the file is moved go in one write.
    private void Append(ReadOnlySpan<byte> lines)
    {
        if (_broken) return;
        try
        {
            if (_file == null) Open();
            var start = 0;
            var end = 0;
            while (end < lines.Length)
            {
                var lineEnd = lines[end..].IndexOf(LineEnd);
                var size = lineEnd < 0 ? lines.Length - end : lineEnd + LineEnd.Length;
                var before = _bytes + (end - start);
                if (before > 0 && before + size > MaxFileBytes)
                {
                    Write(lines[start..end]);
                    _file!.Dispose();
                    File.Move(FilePath!, FilePath + ".1", overwrite: true);
                    Open();
                    start = end;
                }
                end += size;
            }
            Write(lines[start..end]);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Reporting must never stop the game; say so once and drop what follows.
            _broken = true;
            Close();
            _log.Warning($"app analytics: cannot write '{FilePath}' ({ex.Message}); events are dropped from now on");
        }
    }

    // Unbuffered: what is written reaches the file in one write.
    private void Write(ReadOnlySpan<byte> lines)
    {
        if (lines.IsEmpty) return;
        _file!.Write(lines);
        _bytes += lines.Length;
    }

    private void Open()
    {
        _file = new FileStream(FilePath!, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
        _bytes = _file.Length;
    }

    public void Dispose()
    {
        _queued?.Dispose();
        Close();
        _json?.Dispose();
        _json = null;
    }

    // Nothing is held back, so closing has nothing to lose and must not throw.
    private void Close()
    {
        var file = _file;
        _file = null;
        if (file == null) return;
        try
        {
            file.Dispose();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _broken = true;
        }
    }
}
