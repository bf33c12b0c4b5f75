using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Zorvik.Engine.Logging;

namespace Zorvik.Engine.Storage;

/// <summary>
/// The key/value settings store: 32-bit integers and texts by key, kept in one JSON object.
/// Every write replaces the file atomically (temp file, flush to disk, rename, flush the folder),
/// so a crash or a power cut at any moment leaves either the old or the new file. Whatever cannot
/// be read as a settings file is moved aside, never overwritten. A write that fails (a full disk)
/// says so once and is tried again with the next change; the values live on in memory meanwhile.
/// A store that writes in the background hands each save's bytes to a pool thread, so the disk's
/// flush never holds up a frame: saves reach the disk one at a time, in order (a newer one waiting
/// replaces an older one not yet begun), and <see cref="Flush"/> or <see cref="Dispose"/> waits for the last.
/// </summary>
public sealed class SettingsStore : IDisposable
{
    public const string FileName = "settings.json";

    /// <summary>Larger than any real settings file; anything bigger is not one.</summary>
    public const int MaxFileBytes = 1 << 20;

    // Other names for the temp and the kept-aside file when something already stands in the way.
    private const int MaxOtherNames = 16;

    private readonly Dictionary<string, JsonNode?> _values = new(StringComparer.Ordinal);
    private readonly Log _log;
    private string? _path;
    private int _batchDepth;
    private bool _unsaved;
    private volatile bool _failing;
    private readonly BackgroundWriter? _writer;

    /// <summary>A store that lives in memory only (tests, or a data folder that cannot be used).</summary>
    public SettingsStore(Log log)
    {
        _log = log;
    }

    public SettingsStore(string directory, Log log, bool writeInBackground = false)
    {
        _log = log;
        Directory.CreateDirectory(directory);
        _path = Path.Combine(directory, FileName);
        Load();
        if (writeInBackground && _path != null) _writer = new BackgroundWriter(this);
    }

    public string? FilePath => _path;

    /// <summary>The stored value as JSON text, whatever its kind, without a word in the log; null when absent.</summary>
    public string? JsonOf(string key) => _values.TryGetValue(key, out var v) ? v?.ToJsonString() ?? "null" : null;

    /// <summary>Every value as one JSON object, keys in order: the starting save a replay keeps.</summary>
    public string Snapshot()
    {
        var obj = new JsonObject();
        foreach (var key in _values.Keys.Order(StringComparer.Ordinal)) obj[key] = _values[key]?.DeepClone();
        return obj.ToJsonString();
    }

    /// <summary>A store in memory holding <paramref name="snapshot"/> (see <see cref="Snapshot"/>); throws on one that is not.</summary>
    public static SettingsStore FromSnapshot(string snapshot, Log log)
    {
        var store = new SettingsStore(log);
        foreach (var (key, value) in Parse(snapshot)) store._values[key] = value;
        return store;
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public IReadOnlyCollection<string> Keys => _values.Keys;

    public int GetInt(string key, int defaultValue = 0) => TryGetInt(key, out var v) ? v : defaultValue;

    public bool TryGetInt(string key, out int value)
    {
        value = 0;
        if (!_values.TryGetValue(key, out var node) || node == null) return false;
        if (node is JsonValue jv && jv.GetValueKind() == JsonValueKind.Number && jv.TryGetValue(out int i))
        {
            value = i;
            return true;
        }
        _log.Warning($"settings: key '{key}' holds {Describe(node)}, not a 32-bit integer; reading it as absent");
        return false;
    }

    /// <summary>
    /// Reads any JSON number (fractions too) without a warning; false when the key is absent or holds
    /// something else, which the caller reports in its own words.
    /// </summary>
    public bool TryGetNumber(string key, out double value)
    {
        value = 0;
        if (!_values.TryGetValue(key, out var node) || node is not JsonValue jv || jv.GetValueKind() != JsonValueKind.Number) return false;
        return jv.TryGetValue(out value) && double.IsFinite(value);
    }

    public string GetString(string key, string defaultValue = "") => TryGetString(key, out var v) ? v : defaultValue;

    public bool TryGetString(string key, out string value)
    {
        value = "";
        if (!_values.TryGetValue(key, out var node) || node == null) return false;
        if (node is JsonValue jv && jv.GetValueKind() == JsonValueKind.String)
        {
            value = jv.GetValue<string>();
            return true;
        }
        _log.Warning($"settings: key '{key}' holds {Describe(node)}, not a text; reading it as absent");
        return false;
    }

    public void SetInt(string key, int value)
    {
        if (Holds(key, value)) return;
        _values[key] = JsonValue.Create(value);
        Changed();
    }

    public void SetString(string key, string value)
    {
        if (Holds(key, value)) return;
        _values[key] = JsonValue.Create(value);
        Changed();
    }

    /// <summary>The key already holds this very number, written: setting it again changes nothing and writes nothing.</summary>
    private bool Holds(string key, int value) =>
        Written(key) is { } stored && stored.GetValueKind() == JsonValueKind.Number && stored.TryGetValue<int>(out var held) && held == value;

    private bool Holds(string key, string value) =>
        Written(key) is { } stored && stored.GetValueKind() == JsonValueKind.String && stored.TryGetValue<string>(out var held) && held == value;

    private JsonValue? Written(string key) => !_unsaved && !_failing && _values.TryGetValue(key, out var held) ? held as JsonValue : null;

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) Changed();
    }

    /// <summary>
    /// Holds every change back until the returned handle is disposed, then writes them in one
    /// save, so values that belong together reach the disk
    /// together or not at all. Batches nest; the outermost one writes.
    /// </summary>
    public IDisposable Batch()
    {
        _batchDepth++;
        return new BatchHandle(this);
    }

    private sealed class BatchHandle(SettingsStore store) : IDisposable
    {
        private SettingsStore? _store = store;

        public void Dispose()
        {
            var s = _store;
            _store = null;
            if (s == null) return;
            s._batchDepth--;
            if (s._batchDepth == 0 && s._unsaved) s.Save();
        }
    }

    private void Changed()
    {
        _unsaved = true;
        if (_batchDepth == 0) Save();
    }

    private static string Describe(JsonNode node) => node.GetValueKind() switch
    {
        JsonValueKind.String => "a text",
        JsonValueKind.Number => "a number out of range",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Array => "a list",
        JsonValueKind.Object => "an object",
        _ => "a value of another kind",
    };

    private void Load()
    {
        if (_path == null) return;
        DeleteStaleTemps(_path);
        if (!Path.Exists(_path) && !IsLink(_path)) return;
        Dictionary<string, JsonNode?> values;
        try
        {
            values = Parse(ReadBounded(_path));
        }
        catch (Exception ex) when (ex is JsonException or ArgumentException or InvalidOperationException or FormatException
                                       or DecoderFallbackException or IOException or UnauthorizedAccessException)
        {
            var aside = SetAside(_path);
            if (aside != null)
            {
                _log.Warning($"settings: '{_path}' is damaged ({ex.Message}); kept it as '{aside}' and started from defaults");
            }
            else
            {
                // Writing over it would lose it: this run keeps its settings in memory.
                _log.Warning($"settings: '{_path}' is unreadable ({ex.Message}) and could not be kept aside; started from defaults and keep changes for this run only");
                _path = null;
            }
            return;
        }
        foreach (var (key, value) in values) _values[key] = value;
    }

    /// <summary>
    /// The file's text, read only if it is a regular file of a sane size: a pipe would block the
    /// start, a device or a link to one could be endless.
    /// </summary>
    private static string ReadBounded(string path)
    {
        if (Directory.Exists(path)) throw new IOException("it is a folder, not a file");
        var target = IsLink(path) ? File.ResolveLinkTarget(path, returnFinalTarget: true) : new FileInfo(path);
        if (target is not FileInfo { Exists: true } file) throw new IOException("it is a link to nothing");
        // Pipes, sockets and devices all report no length; so does an empty file, which is no settings file either.
        if (file.Length == 0) throw new IOException("it is empty or not a regular file");
        if (file.Length > MaxFileBytes) throw new IOException($"it is larger than {MaxFileBytes} bytes");
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        var buffer = new byte[MaxFileBytes + 1];
        var length = 0;
        int read;
        while (length < buffer.Length && (read = stream.Read(buffer, length, buffer.Length - length)) > 0) length += read;
        if (length > MaxFileBytes) throw new IOException($"it is larger than {MaxFileBytes} bytes");
        return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(buffer, 0, length);
    }

    private static Dictionary<string, JsonNode?> Parse(string text)
    {
        var root = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { AllowTrailingCommas = false });
        if (root is not JsonObject obj) throw new JsonException("the file does not hold a JSON object");
        var values = new Dictionary<string, JsonNode?>(StringComparer.Ordinal);
        // Enumerating is where a repeated key is found (an ArgumentException).
        foreach (var (key, value) in obj)
        {
            if (!values.TryAdd(key, value?.DeepClone())) throw new JsonException($"the key '{key}' appears more than once");
        }
        return values;
    }

    private static bool IsLink(string path)
    {
        try
        {
            return new FileInfo(path).LinkTarget != null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static bool Taken(string path) => Path.Exists(path) || IsLink(path);

    private static IEnumerable<string> Names(string first)
    {
        yield return first;
        for (var n = 1; n <= MaxOtherNames; n++) yield return $"{first}.{n}";
    }

    /// <summary>Moves the file (or whatever stands in its place) to the first free kept-aside name.</summary>
    private static string? SetAside(string path)
    {
        foreach (var target in Names(path + ".bad"))
        {
            if (Taken(target)) continue;
            try
            {
                if (Directory.Exists(path) && !IsLink(path)) Directory.Move(path, target);
                else File.Move(path, target);
                return target;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                if (!Path.Exists(path) && !IsLink(path)) return null;
            }
        }
        return null;
    }

    /// <summary>What a crash during a write leaves: temp files, whatever their name. Folders are not ours.</summary>
    private static void DeleteStaleTemps(string path)
    {
        foreach (var temp in AtomicFile.TempNames(path))
        {
            if (Directory.Exists(temp) && !IsLink(temp)) continue;
            TryDelete(temp);
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path) || IsLink(path)) File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
    }

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private readonly System.Buffers.ArrayBufferWriter<byte> _buffer = new(1024);

    /// <summary>The file's bytes: one object, keys in order, written straight from the stored values (no copy of them).</summary>
    private byte[] Serialize()
    {
        var keys = new string[_values.Count];
        _values.Keys.CopyTo(keys, 0);
        Array.Sort(keys, StringComparer.Ordinal);
        _buffer.ResetWrittenCount();
        using (var writer = new Utf8JsonWriter(_buffer, WriterOptions))
        {
            writer.WriteStartObject();
            foreach (var key in keys)
            {
                writer.WritePropertyName(key);
                if (_values[key] is { } value) value.WriteTo(writer, WriteOptions);
                else writer.WriteNullValue();
            }
            writer.WriteEndObject();
        }
        return _buffer.WrittenSpan.ToArray();
    }

    private static readonly JsonSerializerOptions WriteOptions = new()
    {
        WriteIndented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private void Save()
    {
        _unsaved = false;
        if (_path == null) return;
        var bytes = Serialize();
        if (_writer != null) _writer.Post(_path, bytes);
        else Write(_path, bytes);
    }

    private void Write(string path, byte[] bytes)
    {
        try
        {
            AtomicFile.Write(path, bytes);
            if (_failing) _log.Info($"settings: '{path}' written again");
            _failing = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            WriteFailed(path, ex);
        }
    }

    // The previous file is still intact; the values live on in memory and go with the next change.
    private void WriteFailed(string path, Exception ex)
    {
        if (!_failing) _log.Error($"settings: could not write '{path}' ({ex.Message}); the change is kept for this run and written with the next one");
        _failing = true;
    }

    /// <summary>Returns once every save made so far is on the disk (or has failed and said so).</summary>
    public void Flush() => _writer?.Flush();

    /// <summary>Flushes; the store stays usable (a later change is written as before).</summary>
    public void Dispose() => Flush();

    /// <summary>One save at a time on a pool thread; only the newest bytes wait, so an older save never lands after a newer one.</summary>
    private sealed class BackgroundWriter(SettingsStore store)
    {
        private readonly object _gate = new();
        private (string Path, byte[] Bytes)? _waiting;
        private bool _running;

        public void Post(string path, byte[] bytes)
        {
            lock (_gate)
            {
                _waiting = (path, bytes);
                if (_running) return;
                _running = true;
            }
            ThreadPool.UnsafeQueueUserWorkItem(static w => w.Run(), this, preferLocal: false);
        }

        private void Run()
        {
            while (true)
            {
                (string Path, byte[] Bytes) save;
                lock (_gate)
                {
                    if (_waiting is not { } waiting)
                    {
                        _running = false;
                        Monitor.PulseAll(_gate);
                        return;
                    }
                    save = waiting;
                    _waiting = null;
                }
                try
                {
                    store.Write(save.Path, save.Bytes);
                }
                catch (Exception ex)
                {
                    // Nothing may escape a pool thread.
                    store.WriteFailed(save.Path, ex);
                }
            }
        }

        public void Flush()
        {
            lock (_gate)
            {
                while (_running) Monitor.Wait(_gate);
            }
        }
    }
}
