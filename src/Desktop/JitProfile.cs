using System.Runtime;
using Zorvik.Composition;

namespace Zorvik.Desktop;

/// <summary>
/// Records which methods a start compiles and, on the next start, compiles them on a spare core
/// ahead of their first call: much of the code the first menu frame runs is generic code the
/// precompiled image cannot hold. Headless and windowed runs keep apart profiles, as their code
/// differs. The profile lives in the cache folder; a missing or stale one costs time, never data.
/// </summary>
public static class JitProfile
{
    public static void Start(IReadOnlyList<string> args, Func<string, string?> environment)
    {
        if (FileFor(GamePaths.DefaultCacheDirectory(environment), args) is not { } file) return;
        try
        {
            var folder = Path.GetDirectoryName(file)!;
            Directory.CreateDirectory(folder);
            ProfileOptimization.SetProfileRoot(folder);
            ProfileOptimization.StartProfile(Path.GetFileName(file));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // No cache folder to write to: the game starts as it would without a profile.
        }
    }

    /// <summary>The profile for a run with <paramref name="args"/>; null when there is no cache or nothing worth recording.</summary>
    public static string? FileFor(string? cacheDirectory, IReadOnlyList<string> args)
    {
        if (string.IsNullOrEmpty(cacheDirectory) || args.Contains("--help") || args.Contains("-h")) return null;
        return Path.Combine(cacheDirectory, "jit", args.Contains("--headless") ? "headless.profile" : "window.profile");
    }
}
