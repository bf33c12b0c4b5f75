namespace Zorvik.Composition;

/// <summary>Where the game keeps its data (settings, log, events) and where its content files are.</summary>
/// <param name="DataDirectory">The data folder; null when the game runs without one (nothing is written).</param>
/// <param name="ContentDirectory">The folder holding config/, ui/, dialogue/ and the other content.</param>
public sealed record GamePaths(string? DataDirectory, string ContentDirectory)
{
    /// <summary>The content folder shipped beside the program.</summary>
    public static string DefaultContentDirectory => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>Where work worth keeping between runs goes (rendered sounds); null keeps none. Losing it costs time, never data.</summary>
    public string? CacheDirectory { get; init; }

    /// <summary>The user's cache folder for the game: $XDG_CACHE_HOME/Zorvik or ~/.cache/Zorvik on Linux, %LOCALAPPDATA%\Zorvik\cache on Windows.</summary>
    public static string? DefaultCacheDirectory(Func<string, string?> environment)
    {
        if (OperatingSystem.IsWindows())
        {
            var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
            return string.IsNullOrEmpty(local) ? null : Path.Combine(local, "Zorvik", "cache");
        }
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
        if (OperatingSystem.IsMacOS()) return string.IsNullOrEmpty(home) ? null : Path.Combine(home, "Library", "Caches", "Zorvik");
        var xdg = environment("XDG_CACHE_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "Zorvik");
        return string.IsNullOrEmpty(home) ? null : Path.Combine(home, ".cache", "Zorvik");
    }

    public string ConfigDirectory => Path.Combine(ContentDirectory, "config");

    public string DialogueDirectory => Path.Combine(ContentDirectory, "dialogue");
}
