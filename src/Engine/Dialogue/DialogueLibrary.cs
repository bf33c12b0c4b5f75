namespace Zorvik.Engine.Dialogue;

/// <summary>Every loaded conversation by name ("file/section").</summary>
public sealed class DialogueLibrary
{
    public const string FileExtension = ".dlg";

    private readonly Dictionary<string, Conversation> _byName = new(StringComparer.Ordinal);

    public IReadOnlyCollection<string> Names => _byName.Keys;

    public IEnumerable<Conversation> Conversations => _byName.Values;

    public bool Contains(string name) => _byName.ContainsKey(name);

    public bool TryGet(string name, out Conversation conversation) => _byName.TryGetValue(name, out conversation!);

    /// <summary>
    /// Reads every conversation file of <paramref name="directory"/> (sorted by name). All files are
    /// read before anything is kept, so a fault anywhere leaves the library as it was.
    /// </summary>
    public void LoadFolder(string directory)
    {
        if (!Directory.Exists(directory)) throw new DirectoryNotFoundException($"dialogue folder '{directory}' does not exist");
        var files = Directory.GetFiles(directory, "*" + FileExtension).OrderBy(f => f, StringComparer.Ordinal).ToArray();
        if (files.Length == 0) throw new DialogueException(directory, 0, $"holds no conversation files (*{FileExtension})");
        var parsed = new List<Conversation>();
        foreach (var file in files)
        {
            string text;
            try
            {
                text = File.ReadAllText(file);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                throw new DialogueException(file, 0, $"cannot be read ({ex.Message})");
            }
            parsed.AddRange(DialogueParser.Parse(file, Path.GetFileNameWithoutExtension(file), text));
        }
        AddAll(parsed);
    }

    /// <summary>Adds the conversations of one file's text; <paramref name="file"/> names them and their errors.</summary>
    public void LoadText(string file, string text) =>
        AddAll(DialogueParser.Parse(file, Path.GetFileNameWithoutExtension(file), text));

    private void AddAll(IReadOnlyList<Conversation> conversations)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var c in conversations)
        {
            if (_byName.TryGetValue(c.Name, out var existing) || !seen.Add(c.Name))
            {
                var other = existing?.Place ?? conversations.First(x => x.Name == c.Name).Place;
                throw new DialogueException(c.Place.File, c.Place.Line, $"conversation '{c.Name}' is already loaded from {other}");
            }
        }
        foreach (var c in conversations) _byName[c.Name] = c;
    }
}
