using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using Zorvik.Engine.Logging;

namespace Zorvik.Composition;

/// <summary>
/// Reads a tuning record from a JSON file. Designers may put <c>//</c> comments beside values and
/// leave trailing commas. A field the file leaves out keeps the record's default; a field the
/// record does not have is reported as a warning (usually a misspelt name); a file that is not
/// valid JSON or holds a value of the wrong kind is an error naming the file; a missing file gives
/// the defaults with a warning.
/// </summary>
public static class ConfigFile
{
    private static readonly JsonSerializerOptions Options = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        IncludeFields = true,
    };

    private static readonly JsonDocumentOptions DocumentOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public static T Read<T>(string path, Log log) where T : class, new()
    {
        if (!File.Exists(path))
        {
            log.Warning($"config: '{path}' not found; {typeof(T).Name} keeps its defaults");
            return new T();
        }
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ConfigException(path, $"cannot be read ({ex.Message})", ex);
        }
        return Parse<T>(text, path, log);
    }

    public static T Parse<T>(string text, string path, Log log) where T : class, new()
    {
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(text, documentOptions: DocumentOptions);
        }
        catch (JsonException ex)
        {
            throw new ConfigException(path, $"is not valid JSON ({ex.Message})", ex);
        }
        if (root is not JsonObject obj) throw new ConfigException(path, $"must hold a JSON object with the fields of {typeof(T).Name}");

        var known = KnownNames(typeof(T));
        foreach (var (name, _) in obj)
        {
            if (!known.Contains(name)) log.Warning($"config: '{path}' has the field '{name}', which {typeof(T).Name} does not have; it is ignored");
        }

        try
        {
            return obj.Deserialize<T>(Options) ?? new T();
        }
        catch (JsonException ex)
        {
            throw new ConfigException(path, $"holds a value of the wrong kind at {ex.Path ?? "the top"} ({ex.Message})", ex);
        }
        catch (InvalidOperationException ex)
        {
            throw new ConfigException(path, ex.Message, ex);
        }
    }

    private static HashSet<string> KnownNames(Type type)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Instance)) names.Add(f.Name);
        foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
            if (p.CanWrite) names.Add(p.Name);
        return names;
    }
}
