/*
 * Holds one language's texts in memory and looks terms up in them. Load takes the language from
 * the file name and passes the file's content to Parse, which returns a complete table or throws
 * LocalizationException. Lookups then read one dictionary, which Set can extend or overwrite
 * afterwards, while a separate set remembers which absent terms have already been logged.
 */
using System.Text.Json;
using Zorvik.Engine.Logging;

namespace Zorvik.Engine.Localization;

/// <summary>A damaged or unreadable localization file.</summary>
public sealed class LocalizationException : Exception
{
    public LocalizationException(string message, Exception? inner = null)
        : base(message, inner)
    {
    }
}

/// <summary>
/// The texts of one language, term → text. A missing term reads as the term itself and is
/// reported once, so an unfinished table shows something instead of nothing.
/// </summary>
public sealed class LocalizationTable
{
    public const string DefaultLanguage = "en";

    /// <summary>
    /// Ordinal comparison makes terms case-sensitive: "Play" and "PLAY" are two entries.
    /// </summary>
    private readonly Dictionary<string, string> _texts = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reportedMissing = new(StringComparer.Ordinal);
    private readonly Log? _log;

    public LocalizationTable(string language = DefaultLanguage, Log? log = null)
    {
        Language = language;
        _log = log;
    }

    public string Language { get; }

    public int Count => _texts.Count;

    public IEnumerable<string> Terms => _texts.Keys;

    public bool Contains(string term) => _texts.ContainsKey(term);

    public void Set(string term, string text) => _texts[term] = text;

    /// <summary>
    /// Unlike Translate, a miss is not logged, and text is then null despite its non-nullable type.
    /// </summary>
    public bool TryTranslate(string term, out string text) => _texts.TryGetValue(term, out text!);

    public string Translate(string term)
    {
        if (_texts.TryGetValue(term, out var text)) return text;
        // Add returns true only the first time a term goes in, so a label translated every frame
        // logs a single warning.
        if (_reportedMissing.Add(term)) _log?.Warning($"localization ({Language}): no text for term '{term}'");
        return term;
    }

    /// <summary>Reads a JSON object of term → text ("//" comments allowed); the language is the file name ("en.json").</summary>
    public static LocalizationTable Load(string path, Log? log = null)
    {
        var language = Path.GetFileNameWithoutExtension(path);
        string json;
        try
        {
            json = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new LocalizationException($"localization file '{path}' cannot be read: {ex.Message}", ex);
        }
        return Parse(json, language, path, log);
    }

    public static LocalizationTable Parse(string json, string language, string source, Log? log = null)
    {
        var table = new LocalizationTable(language, log);
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException ex)
        {
            throw new LocalizationException($"localization file '{source}': bad JSON at line {(ex.LineNumber ?? 0) + 1}: {ex.Message}", ex);
        }
        // GetString makes separate strings, so the table stays usable once the document is
        // disposed.
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new LocalizationException($"localization file '{source}': expected an object of term to text");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                // A JSON null or number stops the load here, so one bad entry rejects the whole
                // table.
                if (p.Value.ValueKind != JsonValueKind.String)
                    throw new LocalizationException($"localization file '{source}': term '{p.Name}' must map to a text, not {p.Value.ValueKind}");
                // A term repeated in the JSON keeps its last text, because the indexer overwrites.
                table._texts[p.Name] = p.Value.GetString()!;
            }
        }
        return table;
    }
}
