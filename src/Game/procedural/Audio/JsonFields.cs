/*
 * Wraps one JSON object so that each read both fetches a field and records its name as known. The
 * typed readers go through Element, return the fallback or null when the field is absent, and
 * throw a RecipeException naming the place when its type or range is wrong. A caller reads all its
 * fields first and calls RejectUnknown last, since a field not yet asked for counts as unknown.
 */
using System.Text.Json;

namespace Zorvik.Procedural.Audio;

/// <summary>
/// Reads one JSON object of a recipe file, field by field, and rejects fields it does not know,
/// so a misspelt name is reported instead of silently ignored. <see cref="Where"/> names the place.
/// </summary>
internal sealed class JsonFields
{
    private readonly JsonElement _element;
    /// <summary>
    /// Holds the names asked for, present in the object or not, so the error text can list optional
    /// fields too.
    /// </summary>
    private readonly HashSet<string> _known = new(StringComparer.Ordinal);

    public JsonFields(JsonElement element, string where)
    {
        if (element.ValueKind != JsonValueKind.Object) throw new RecipeException($"{where}: expected an object, found {Kind(element)}");
        _element = element;
        Where = where;
    }

    public string Where { get; }

    public static readonly JsonDocumentOptions DocumentOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>
    /// The caller owns the returned document and must dispose it, but only after the elements taken
    /// from it are no longer needed.
    /// </summary>
    public static JsonDocument ParseFile(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // File and syntax failures both become RecipeException, so callers have one type to
            // catch for them; the cause is kept as the inner exception.
            throw new RecipeException($"'{path}' cannot be read: {ex.Message}", ex);
        }
        try
        {
            return JsonDocument.Parse(text, DocumentOptions);
        }
        catch (JsonException ex)
        {
            throw new RecipeException($"'{path}' is not valid JSON: {ex.Message}", ex);
        }
    }

    public bool Has(string name)
    {
        _known.Add(name);
        return _element.TryGetProperty(name, out _);
    }

    /// <summary>
    /// Null means the field is absent. An explicit JSON null comes back as an element, so the typed
    /// readers reject it instead of using their fallback.
    /// </summary>
    public JsonElement? Element(string name)
    {
        _known.Add(name);
        return _element.TryGetProperty(name, out var e) ? e : null;
    }

    public float Float(string name, float fallback, float min = float.MinValue, float max = float.MaxValue)
    {
        var e = Element(name);
        if (e == null) return fallback;
        // The kind is tested first because TryGetSingle throws on an element that is not a number.
        // The finite test stops literals too large for a float.
        if (e.Value.ValueKind != JsonValueKind.Number || !e.Value.TryGetSingle(out var v) || !float.IsFinite(v))
            throw new RecipeException($"{Where}: '{name}' must be a number, found {Kind(e.Value)}");
        // Both bounds are inclusive, and the fallback is returned above without being checked
        // against them.
        if (v < min || v > max) throw new RecipeException($"{Where}: '{name}' is {v}, outside {min}..{max}");
        return v;
    }

    public int Int(string name, int fallback, int min = int.MinValue, int max = int.MaxValue)
    {
        var e = Element(name);
        if (e == null) return fallback;
        // A fraction such as 4.5 fails TryGetInt32 and is reported, not rounded.
        if (e.Value.ValueKind != JsonValueKind.Number || !e.Value.TryGetInt32(out var v))
            throw new RecipeException($"{Where}: '{name}' must be a whole number, found {Kind(e.Value)}");
        if (v < min || v > max) throw new RecipeException($"{Where}: '{name}' is {v}, outside {min}..{max}");
        return v;
    }

    public bool Bool(string name, bool fallback)
    {
        var e = Element(name);
        if (e == null) return fallback;
        return e.Value.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new RecipeException($"{Where}: '{name}' must be true or false, found {Kind(e.Value)}"),
        };
    }

    public string? String(string name)
    {
        var e = Element(name);
        if (e == null) return null;
        if (e.Value.ValueKind != JsonValueKind.String) throw new RecipeException($"{Where}: '{name}' must be a text, found {Kind(e.Value)}");
        return e.Value.GetString();
    }

    public string RequiredString(string name) => String(name) ?? throw new RecipeException($"{Where}: '{name}' is missing");

    /// <summary>A frequency given as a note name ("E5") or a number of hertz.</summary>
    public double? Frequency(string name)
    {
        var e = Element(name);
        if (e == null) return null;
        // Zero and negative numbers fail this test, are no string either, and so end at the
        // exception below.
        if (e.Value.ValueKind == JsonValueKind.Number && e.Value.TryGetDouble(out var hz) && hz > 0) return hz;
        if (e.Value.ValueKind == JsonValueKind.String && Pitch.TryParseFrequency(e.Value.GetString()!, out hz)) return hz;
        throw new RecipeException($"{Where}: '{name}' must be a note like \"E5\" or a frequency in Hz, found {e.Value.GetRawText()}");
    }

    public T Enum<T>(string name, T fallback) where T : struct, System.Enum
    {
        var text = String(name);
        if (text == null) return fallback;
        // TryParse also accepts numeric text such as "99", so IsDefined is needed to turn away
        // values that have no name.
        if (System.Enum.TryParse<T>(text, ignoreCase: true, out var v) && System.Enum.IsDefined(v)) return v;
        var options = string.Join(", ", System.Enum.GetNames<T>().Select(n => n.ToLowerInvariant()));
        throw new RecipeException($"{Where}: '{name}' is \"{text}\"; expected one of {options}");
    }

    /// <summary>Call after reading every field: fails on any field that was not asked for.</summary>
    public void RejectUnknown()
    {
        // Throws at the first unknown field in document order; the known names are sorted to keep
        // the message stable.
        foreach (var p in _element.EnumerateObject())
            if (!_known.Contains(p.Name))
                throw new RecipeException($"{Where}: unknown field '{p.Name}' (known: {string.Join(", ", _known.Order(StringComparer.Ordinal))})");
    }

    public static string Kind(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list",
        JsonValueKind.String => $"the text \"{e.GetString()}\"",
        JsonValueKind.Number => $"the number {e.GetRawText()}",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        _ => "null",
    };
}
