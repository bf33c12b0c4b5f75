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
/// game time) appended to <see cref="FileName"/> in the data folder. Call from the game thread,
/// except <see cref="CheckAndFixDependencies"/>, which does file work and belongs in the background.
/// </summary>
public sealed class AppAnalyticsSdk : IDisposable
{
    public const string FileName = "events.jsonl";

    /// <summary>Past this size the file is moved to <see cref="FileName"/>.1 (replacing the older one) and begun anew.</summary>
    public const int MaxFileBytes = 256 * 1024;

    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly GameClock _clock;
    private readonly Log _log;
    private readonly MemoryStream _line = new();
    private StreamWriter? _writer;
    private long _bytes;
    private bool _broken;

    /// <param name="dataDirectory">The folder of the events file; null when the game has none (nothing is written).</param>
    public AppAnalyticsSdk(string? dataDirectory, GameClock clock, Log log)
    {
        _clock = clock;
        _log = log;
        FilePath = dataDirectory == null ? null : Path.Combine(dataDirectory, FileName);
        DefaultApp = new AppAnalyticsApp("default");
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
        using (var json = new Utf8JsonWriter(_line, WriterOptions))
        {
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
        }
        Append(Encoding.UTF8.GetString(_line.GetBuffer(), 0, (int)_line.Length));
    }

    public void SetUserId(string userId) => UserId = userId;

    private void Append(string line)
    {
        if (_broken || FilePath == null) return;
        try
        {
            var size = Encoding.UTF8.GetByteCount(line) + 1;
            if (_writer == null) Open();
            if (_bytes > 0 && _bytes + size > MaxFileBytes)
            {
                _writer!.Dispose();
                File.Move(FilePath, FilePath + ".1", overwrite: true);
                Open();
            }
            _writer!.WriteLine(line);
            _bytes += size;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Reporting must never stop the game; say so once and drop what follows.
            _broken = true;
            Close();
            _log.Warning($"app analytics: cannot write '{FilePath}' ({ex.Message}); events are dropped from now on");
        }
    }

    private void Open()
    {
        var stream = new FileStream(FilePath!, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        _bytes = stream.Length;
        _writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
    }

    public void Dispose() => Close();

    // Lines still buffered for a full disk are lost with it; closing must not throw for them.
    private void Close()
    {
        var writer = _writer;
        _writer = null;
        if (writer == null) return;
        try
        {
            writer.Dispose();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _broken = true;
            try
            {
                writer.BaseStream.Dispose();
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
            }
        }
    }
}
