using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Zorvik.Engine.Logging;

namespace Zorvik.Engine.Storage;

/// <summary>
/// The key/value settings store: 32-bit integers and texts by key, kept in one JSON object.
/// Every write replaces the file atomically (temp file, flush to disk, rename), so a crash at any
/// moment leaves either the old or the new file. A damaged file is moved aside, never overwritten.
/// </summary>
public sealed class SettingsStore
{
    public const string FileName = "settings.json";

    private readonly Dictionary<string, JsonNode?> _values = new(StringComparer.Ordinal);
    private readonly Log _log;
    private readonly string? _path;

    /// <summary>A store that lives in memory only (tests, or a data folder that cannot be used).</summary>
    public SettingsStore(Log log)
    {
        _log = log;
    }

    public SettingsStore(string directory, Log log)
    {
        _log = log;
        Directory.CreateDirectory(directory);
        _path = Path.Combine(directory, FileName);
        Load();
    }

    public string? FilePath => _path;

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
        _values[key] = JsonValue.Create(value);
        Save();
    }

    public void SetString(string key, string value)
    {
        _values[key] = JsonValue.Create(value);
        Save();
    }

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) Save();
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
        TryDelete(_path + ".tmp");
        if (!File.Exists(_path)) return;
        try
        {
            var text = File.ReadAllText(_path);
            var root = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { AllowTrailingCommas = false });
            if (root is not JsonObject obj) throw new JsonException("the file does not hold a JSON object");
            foreach (var (key, value) in obj) _values[key] = value?.DeepClone();
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            _values.Clear();
            var aside = SetAside(_path);
            _log.Warning(aside != null
                ? $"settings: '{_path}' is damaged ({ex.Message}); kept it as '{aside}' and started from defaults"
                : $"settings: '{_path}' is unreadable ({ex.Message}); started from defaults");
        }
    }

    private static string? SetAside(string path)
    {
        var target = path + ".bad";
        for (var n = 1; File.Exists(target); n++) target = $"{path}.bad.{n}";
        try
        {
            File.Move(path, target);
            return target;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
    }

    private static readonly JsonSerializerOptions WriteOptions = new()
    {
        WriteIndented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private void Save()
    {
        if (_path == null) return;
        var obj = new JsonObject();
        foreach (var (key, value) in _values.OrderBy(kv => kv.Key, StringComparer.Ordinal)) obj[key] = value?.DeepClone();
        var bytes = JsonSerializer.SerializeToUtf8Bytes(obj, WriteOptions);
        var temp = _path + ".tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, _path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The previous file is still intact; the value lives on in memory for this run.
            _log.Error($"settings: could not write '{_path}' ({ex.Message}); the change is kept for this run only");
            TryDelete(temp);
        }
    }
}
