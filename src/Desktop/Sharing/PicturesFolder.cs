namespace Zorvik.Desktop.Sharing;

/// <summary>
/// Where screenshots and shared pictures go: "Zorvik" in the user's pictures folder. On Linux that
/// is $XDG_PICTURES_DIR (or its line in user-dirs.dirs), else ~/Pictures; elsewhere the system's
/// Pictures folder.
/// </summary>
public static class PicturesFolder
{
    public const string SubFolder = "Zorvik";

    public static string Resolve() => Resolve(Environment.GetEnvironmentVariable, OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD());

    /// <summary>The folder from the given environment (a test hands in its own).</summary>
    public static string Resolve(Func<string, string?> environment, bool xdg)
    {
        var home = environment("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string pictures;
        if (xdg)
        {
            pictures = Expand(environment("XDG_PICTURES_DIR"), home)
                       ?? FromUserDirs(environment, home)
                       ?? Path.Combine(home, "Pictures");
        }
        else
        {
            pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures, Environment.SpecialFolderOption.DoNotVerify);
            if (string.IsNullOrEmpty(pictures)) pictures = Path.Combine(home, "Pictures");
        }
        return Path.Combine(pictures, SubFolder);
    }

    /// <summary>The XDG_PICTURES_DIR line of user-dirs.dirs, e.g. XDG_PICTURES_DIR="$HOME/Bilder".</summary>
    private static string? FromUserDirs(Func<string, string?> environment, string home)
    {
        var config = environment("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(config)) config = Path.Combine(home, ".config");
        var file = Path.Combine(config, "user-dirs.dirs");
        try
        {
            if (!File.Exists(file)) return null;
            foreach (var raw in File.ReadLines(file))
            {
                var line = raw.Trim();
                if (!line.StartsWith("XDG_PICTURES_DIR=", StringComparison.Ordinal)) continue;
                return Expand(line["XDG_PICTURES_DIR=".Length..].Trim().Trim('"'), home);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
        return null;
    }

    private static string? Expand(string? value, string home)
    {
        if (string.IsNullOrWhiteSpace(value)) return null;
        value = value.Replace("$HOME", home, StringComparison.Ordinal);
        if (value.StartsWith('~')) value = home + value[1..];
        // A relative folder would land wherever the game was started from.
        return Path.IsPathRooted(value) ? value : null;
    }
}
