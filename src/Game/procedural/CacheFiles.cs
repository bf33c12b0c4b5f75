namespace Zorvik.Procedural;

/// <summary>
/// How the rendering caches write a file: whole or not at all (a temp file moved into place), then
/// only the newest few renderings of the same thing are kept, so builds run side by side on one
/// machine do not undo each other's work.
/// </summary>
public static class CacheFiles
{
    /// <summary>Renderings of one thing kept at once (from other recipes or builds); older ones are deleted.</summary>
    public const int KeptRenderings = 3;

    /// <summary>
    /// Writes <paramref name="path"/> through <paramref name="write"/> and prunes the files matching
    /// <paramref name="siblings"/> to the newest few. A failure leaves no temp file behind where it can
    /// and is handed back; a cache that cannot be written only costs a render.
    /// </summary>
    public static Exception? Store(string path, string siblings, Action<FileStream> write)
    {
        var folder = Path.GetDirectoryName(path)!;
        var temp = $"{path}.{Environment.ProcessId}.{Environment.CurrentManagedThreadId}.tmp";
        try
        {
            Directory.CreateDirectory(folder);
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16)) write(file);
            File.Move(temp, path, overwrite: true);
            DropAllButNewest(folder, siblings);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            try
            {
                File.Delete(temp);
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
                // Left behind; never read, since only whole names are looked up.
            }
            return ex;
        }
    }

    private static void DropAllButNewest(string folder, string pattern)
    {
        var files = Directory.GetFiles(folder, pattern).Where(f => !f.EndsWith(".tmp", StringComparison.Ordinal))
            .Select(f => new FileInfo(f)).OrderByDescending(f => f.LastWriteTimeUtc).ToArray();
        for (var i = KeptRenderings; i < files.Length; i++) files[i].Delete();
    }
}
