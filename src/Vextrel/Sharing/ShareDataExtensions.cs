using Zorvik.Engine.Platform;

namespace Vextrel.Sharing;

public static class ShareDataExtensions
{
    /// <summary>The name the picture is attached under.</summary>
    public const string ImageFileName = "Image.png";

    /// <summary>The platform's request: the text when there is one, the picture as "Image.png" when there is one.</summary>
    public static ShareRequest ToShareRequest(this ShareData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var request = new ShareRequest();
        if (!string.IsNullOrEmpty(data.Text)) request.SetText(data.Text);
        if (data.Texture2d != null) request.AddFile(data.Texture2d, ImageFileName);
        return request;
    }
}
