using Zorvik.Engine.Logging;
using Zorvik.Engine.Storage;

namespace Zorvik.Rushes;

/// <summary>
/// Keeps the best rush's ghost in the data folder (<see cref="FileName"/>), replaced in one step
/// like the settings. Read once, when the game starts: no file means no ghost, silently; a file that
/// holds no ghost means no ghost and one warning, and is left as it is until a new best replaces it.
/// A replay brings the ghost its recording started with and keeps every change in memory.
/// </summary>
public sealed class GhostStore
{
    public const string FileName = "rush.ghost";

    private readonly string? _path;
    private readonly Log _log;
    private bool _failing;

    /// <summary>The ghost kept in <paramref name="dataDirectory"/>; without a folder, none and nothing written.</summary>
    public GhostStore(string? dataDirectory, Log log)
    {
        _log = log;
        if (dataDirectory != null)
        {
            _path = Path.Combine(dataDirectory, FileName);
            Best = Load(_path);
        }
        StartingBytes = Best?.ToBytes() ?? [];
    }

    private GhostStore(byte[] starting, Log log)
    {
        _log = log;
        Best = Read(starting, "the replay's ghost");
        StartingBytes = Best?.ToBytes() ?? [];
    }

    /// <summary>A replay's ghost: the one its recording started with (empty for none), every change kept in memory.</summary>
    public static GhostStore ForReplay(byte[] starting, Log log) => new(starting, log);

    /// <summary>The ghost of the best rush so far; null when there is none.</summary>
    public GhostRun? Best { get; private set; }

    /// <summary>The ghost the game started with, as bytes (empty for none): what a recording keeps.</summary>
    public byte[] StartingBytes { get; }

    /// <summary>Makes <paramref name="ghost"/> the best and writes it; a failed write is said once and the ghost kept for this run.</summary>
    public void Keep(GhostRun ghost)
    {
        Best = ghost;
        if (_path == null) return;
        try
        {
            AtomicFile.Write(_path, ghost.ToBytes());
            if (_failing) _log.Info($"ghost: '{_path}' written again");
            _failing = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (!_failing) _log.Error($"ghost: could not write '{_path}' ({ex.Message}); the new best's ghost is kept for this run only");
            _failing = true;
        }
    }

    private GhostRun? Load(string path)
    {
        byte[] bytes;
        try
        {
            if (Directory.Exists(path))
            {
                _log.Warning($"ghost: '{path}' is a folder, not a ghost; no ghost this time");
                return null;
            }
            var info = new FileInfo(path);
            if (!info.Exists) return null;
            // Pipes and devices report no length and would block or never end.
            if (info.Length == 0 || info.Length > GhostRun.MaxFileBytes)
            {
                _log.Warning($"ghost: '{path}' is {(info.Length == 0 ? "empty or not a regular file" : "too large to be a ghost")}; no ghost this time");
                return null;
            }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"ghost: '{path}' cannot be read ({ex.Message}); no ghost this time");
            return null;
        }
        return Read(bytes, $"'{path}'");
    }

    private GhostRun? Read(byte[] bytes, string name)
    {
        if (bytes.Length == 0) return null;
        try
        {
            return GhostRun.Parse(bytes);
        }
        catch (GhostFileException ex)
        {
            _log.Warning($"ghost: {name} holds no ghost ({ex.Message}); no ghost this time");
            return null;
        }
    }
}
