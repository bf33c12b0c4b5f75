namespace Zorvik.Engine.Storage;

/// <summary>
/// Replaces a file in one step: the bytes go to a temp file beside it, are flushed to disk, the
/// temp file is renamed over the target and the folder is flushed, so a crash or a power cut at
/// any moment leaves either the old or the new file, never half of one.
/// </summary>
public static class AtomicFile
{
    // Other names for the temp file when something already stands in the way.
    private const int MaxOtherNames = 16;

    /// <summary>The names a write of <paramref name="path"/> may use for its temp file, in the order tried.</summary>
    public static IEnumerable<string> TempNames(string path)
    {
        var first = path + ".tmp";
        yield return first;
        for (var n = 1; n <= MaxOtherNames; n++) yield return $"{first}.{n}";
    }

    /// <summary>Writes <paramref name="bytes"/> as the whole of <paramref name="path"/>; on failure the old file is intact and the error is thrown.</summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        string? temp = null;
        try
        {
            temp = TempNames(path).FirstOrDefault(t => !Directory.Exists(t))
                   ?? throw new IOException("every name for a temporary file is taken by a folder");
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            temp = null;
            FolderSync.Flush(Path.GetDirectoryName(Path.GetFullPath(path))!);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Only what this write made goes; a link someone put there is theirs.
            if (temp != null && !IsLink(temp)) TryDelete(temp);
            throw;
        }
    }

    internal static bool IsLink(string path)
    {
        try
        {
            return new FileInfo(path).LinkTarget != null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    internal static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path) || IsLink(path)) File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
    }
}
