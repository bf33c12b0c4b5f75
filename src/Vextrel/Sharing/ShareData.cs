using Zorvik.Engine.Platform;

namespace Vextrel.Sharing;

/// <summary>What one share carries: a message and a picture, either of which may be missing.</summary>
public sealed class ShareData
{
    public string? Text { get; private set; }

    public Picture? Texture2d { get; private set; }

    public ShareData AddText(string? text)
    {
        Text = text;
        return this;
    }

    public ShareData AddTexture(Picture? texture)
    {
        Texture2d = texture;
        return this;
    }
}
