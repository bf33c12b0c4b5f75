namespace Zorvik.Composition;

/// <summary>Where the game keeps its data (settings, log, events) and where its content files are.</summary>
/// <param name="DataDirectory">The data folder; null when the game runs without one (nothing is written).</param>
/// <param name="ContentDirectory">The folder holding config/, ui/, dialogue/ and the other content.</param>
public sealed record GamePaths(string? DataDirectory, string ContentDirectory)
{
    /// <summary>The content folder shipped beside the program.</summary>
    public static string DefaultContentDirectory => Path.Combine(AppContext.BaseDirectory, "content");

    public string ConfigDirectory => Path.Combine(ContentDirectory, "config");

    public string DialogueDirectory => Path.Combine(ContentDirectory, "dialogue");
}
