using Zorvik.Desktop.Sharing;
using Zorvik.Engine;
using Zorvik.Engine.Logging;
using Zorvik.Engine.Storage;

namespace Zorvik.Desktop;

/// <summary>
/// What every run shares, with or without a window: the data folder, the log (standard output and
/// the log file) and the runtime with its settings store.
/// </summary>
public sealed class HostSession : IDisposable
{
    public const string LogFileName = "zorvik.log";

    private readonly FileLogSink? _fileSink;
    private readonly BackgroundWriter _writer;

    private HostSession(Log log, BackgroundWriter writer, FileLogSink? fileSink, string? dataDirectory, GameRuntime runtime)
    {
        Log = log;
        _writer = writer;
        _fileSink = fileSink;
        DataDirectory = dataDirectory;
        Runtime = runtime;
        // Shares and screenshots go to the pictures folder; the window adds the clipboard.
        Pictures = new PicturesShareSheet(PicturesFolder.Resolve, null, TimeProvider.System, runtime.Platform.Notices, log);
        runtime.Platform.ShareSheet = Pictures;
    }

    /// <summary>Where shared pictures and screenshots are written.</summary>
    public PicturesShareSheet Pictures { get; }

    public Log Log { get; }

    /// <summary>The folder settings and log live in; null when none could be used (settings stay in memory).</summary>
    public string? DataDirectory { get; }

    public GameRuntime Runtime { get; }

    /// <summary>The log file, while it is being written.</summary>
    public string? LogFile => _fileSink is { Writing: true } ? _fileSink.Path : null;

    /// <summary>Writes a line into the log file only (details that would drown the console); false without one.</summary>
    public bool LogDetails(string message)
    {
        if (_fileSink is not { Writing: true } sink) return false;
        sink.Write(LogLevel.Error, message);
        _writer.Drain();
        return sink.Writing;
    }

    /// <summary>Writes out every line logged so far; before anything else writes to standard output or error directly.</summary>
    public void DrainLog() => _writer.Drain();

    public static HostSession Open(HostOptions options, TextWriter output, TextWriter? error = null)
    {
        // Lines and events leave the game thread as copies; a writer of their own puts them out.
        var writer = new BackgroundWriter();
        var log = new Log(writer, new ConsoleLogSink(output, writer));
        var wanted = options.DataDirectory ?? DefaultDataDirectory();
        string? folder = null;
        string? problem;
        if (wanted == null) problem = "the user's data folder is not known here";
        else if (IsUsable(wanted, out problem)) folder = Path.GetFullPath(wanted);

        FileLogSink? fileSink = null;
        SettingsStore settings;
        if (folder != null)
        {
            fileSink = new FileLogSink(Path.Combine(folder, LogFileName), error, writer);
            log.AddSink(fileSink);
            log.Info($"data folder '{folder}'");
            settings = StartingSettings(options, log) ?? new SettingsStore(folder, log, writeInBackground: true);
        }
        else
        {
            log.Warning($"data folder '{wanted}' cannot be used ({problem}); settings are kept in memory for this run");
            settings = StartingSettings(options, log) ?? new SettingsStore(log);
        }
        if (options.Seed is { } seed) log.Info($"random seed {seed}");
        return new HostSession(log, writer, fileSink, folder, new GameRuntime(log, settings, options.Seed));
    }

    /// <summary>A replay starts from the save it was recorded with, kept in memory: the player's own stays untouched.</summary>
    private static SettingsStore? StartingSettings(HostOptions options, Log log)
    {
        if (options.Replay is not { } replay) return null;
        log.Info("replay: settings as recorded, kept in memory");
        return SettingsStore.FromSnapshot(replay.Header.Settings, log);
    }

    /// <summary>The per-user data folder: ~/.local/share/Zorvik on Linux, %LOCALAPPDATA%\Zorvik on Windows.</summary>
    public static string? DefaultDataDirectory()
    {
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        return string.IsNullOrEmpty(root) ? null : Path.Combine(root, "Zorvik");
    }

    /// <summary>Creates the folder and proves a file can be written in it.</summary>
    private static bool IsUsable(string folder, out string? problem)
    {
        try
        {
            Directory.CreateDirectory(folder);
            var probe = Path.Combine(folder, $".probe-{Environment.ProcessId}");
            File.WriteAllBytes(probe, []);
            File.Delete(probe);
            problem = null;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = ex.Message;
            return false;
        }
    }

    /// <summary>Waits for the settings' last save, then closes the log file (a failed save still gets logged) and writes out the rest.</summary>
    public void Dispose()
    {
        Runtime.Settings.Dispose();
        _fileSink?.Dispose();
        _writer.Dispose();
    }
}
