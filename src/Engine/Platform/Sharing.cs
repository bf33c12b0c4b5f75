namespace Zorvik.Engine.Platform;

/// <summary>How a share ended, as the share facility reports it.</summary>
public enum ShareResult
{
    Unknown = 0,
    Shared = 1,
    NotShared = 2,
}

/// <summary>A picture attached to a share under a file name.</summary>
public sealed record ShareFile(Picture Image, string FileName);

/// <summary>What is handed to the share facility: a text, files, and where its answer goes.</summary>
public sealed class ShareRequest
{
    private readonly List<ShareFile> _files = new();

    /// <summary>The message; null when none was set.</summary>
    public string? Text { get; private set; }

    public IReadOnlyList<ShareFile> Files => _files;

    /// <summary>Receives the result and the target the share went to (a file, the clipboard, a folder that failed).</summary>
    public Action<ShareResult, string>? Callback { get; private set; }

    public ShareRequest SetText(string text)
    {
        Text = text;
        return this;
    }

    public ShareRequest AddFile(Picture image, string fileName)
    {
        ArgumentNullException.ThrowIfNull(image);
        _files.Add(new ShareFile(image, fileName));
        return this;
    }

    public ShareRequest SetCallback(Action<ShareResult, string> callback)
    {
        Callback = callback;
        return this;
    }
}

/// <summary>The platform's share facility: starts a share and answers through the request's callback on the game thread.</summary>
public interface IShareSheet
{
    void Share(ShareRequest request);
}

/// <summary>Where no share facility was installed: every share ends as not shared, saying so.</summary>
public sealed class NoShareSheet : IShareSheet
{
    public void Share(ShareRequest request) => request.Callback?.Invoke(ShareResult.NotShared, "nowhere (sharing is not available here)");
}

/// <summary>A text clipboard of the desktop.</summary>
public interface IClipboard
{
    /// <summary>Puts <paramref name="text"/> on the clipboard; false with the reason when it could not.</summary>
    bool TrySetText(string text, out string problem);
}
