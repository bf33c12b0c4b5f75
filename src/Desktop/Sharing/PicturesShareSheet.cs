using System.Globalization;
using Zorvik.Engine.Logging;
using Zorvik.Engine.Platform;

namespace Zorvik.Desktop.Sharing;

/// <summary>
/// Sharing on the desktop: each picture is written as a PNG named with the date and time into the
/// pictures folder, the message goes to the clipboard, and a short notice names the file. A
/// folder that cannot be made or written ends the share as not shared, with one line naming it.
/// F12 screenshots go the same way.
/// </summary>
public sealed class PicturesShareSheet : IShareSheet
{
    private readonly Func<string> _folder;
    private readonly TimeProvider _time;
    private readonly Notices _notices;
    private readonly Log _log;

    /// <param name="folder">Asked at every share, so a folder made or mended meanwhile counts.</param>
    /// <param name="clipboard">Null where there is none (headless).</param>
    public PicturesShareSheet(Func<string> folder, IClipboard? clipboard, TimeProvider time, Notices notices, Log log)
    {
        _folder = folder;
        Clipboard = clipboard;
        _time = time;
        _notices = notices;
        _log = log;
    }

    /// <summary>The clipboard the message goes to; null where there is none (headless, before the window).</summary>
    public IClipboard? Clipboard { get; set; }

    public void Share(ShareRequest request)
    {
        var (result, target) = Deliver(request);
        request.Callback?.Invoke(result, target);
    }

    /// <summary>Saves a screenshot; the file's path, or null when it could not be written (already said).</summary>
    public string? SaveScreenshot(Picture picture)
    {
        var folder = _folder();
        if (!TryWrite(folder, picture, out var path, out var problem))
        {
            Fail(folder, problem);
            return null;
        }
        _log.Info($"screenshot saved to '{path}'");
        _notices.Post($"Screenshot saved: {Path.GetFileName(path)}");
        return path;
    }

    private (ShareResult, string) Deliver(ShareRequest request)
    {
        var saved = new List<string>();
        if (request.Files.Count > 0)
        {
            var folder = _folder();
            foreach (var file in request.Files)
            {
                if (!TryWrite(folder, file.Image, out var path, out var problem))
                {
                    Fail(folder, problem);
                    return (ShareResult.NotShared, folder);
                }
                saved.Add(path);
            }
        }
        var copied = false;
        if (!string.IsNullOrEmpty(request.Text))
        {
            if (Clipboard == null)
            {
                _log.Warning("share: there is no clipboard here; the message was not copied");
            }
            else if (Clipboard.TrySetText(request.Text, out var problem))
            {
                copied = true;
            }
            else
            {
                _log.Warning($"share: the message could not be put on the clipboard ({problem})");
            }
        }
        if (saved.Count == 0 && !copied)
        {
            _notices.Post("Nothing could be shared");
            return (ShareResult.NotShared, string.IsNullOrEmpty(request.Text) ? "nothing to share" : "clipboard");
        }
        var names = string.Join(", ", saved.Select(Path.GetFileName));
        var notice = saved.Count == 0 ? "Message copied to the clipboard"
            : copied ? $"Saved {names}; message copied" : $"Saved {names}";
        _notices.Post(notice);
        var target = saved.Count > 0 ? saved[0] : "clipboard";
        _log.Info($"share: {notice} ({target})");
        return (ShareResult.Shared, target);
    }

    private void Fail(string folder, string problem)
    {
        _log.Error($"share: cannot save pictures into '{folder}' ({problem})");
        _notices.Post($"Could not save into {folder}");
    }

    /// <summary>Writes the PNG under a new name made of the date and time; a half-written file is removed.</summary>
    private bool TryWrite(string folder, Picture picture, out string path, out string problem)
    {
        path = "";
        try
        {
            if (File.Exists(folder)) throw new IOException("it is a file, not a folder");
            Directory.CreateDirectory(folder);
            var stamp = _time.GetLocalNow().ToString("yyyy-MM-dd HH-mm-ss", CultureInfo.InvariantCulture);
            path = Path.Combine(folder, $"Zorvik {stamp}.png");
            for (var n = 2; File.Exists(path); n++) path = Path.Combine(folder, $"Zorvik {stamp} ({n}).png");
            var bytes = PngEncoder.Encode(picture);
            var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
            try
            {
                using (stream) stream.Write(bytes);
            }
            catch
            {
                // Only the file made here is removed, never one that was there before.
                TryDelete(path);
                throw;
            }
            problem = "";
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = ex.Message;
            return false;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
    }
}
