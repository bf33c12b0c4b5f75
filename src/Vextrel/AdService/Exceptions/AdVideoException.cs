namespace Vextrel.AdService.Exceptions;

/// <summary>A video could not be shown to its end.</summary>
public class AdVideoException : Exception
{
    public AdVideoException(string message)
        : base(message)
    {
    }
}

/// <summary>The player closed the video before its reward.</summary>
public sealed class AdVideoCanceled : AdVideoException
{
    public AdVideoCanceled(string message)
        : base(message)
    {
    }
}

/// <summary>No video could be shown (none loaded, or the network refused).</summary>
public sealed class AdVideoCantShowException : AdVideoException
{
    public AdVideoCantShowException(string message)
        : base(message)
    {
    }
}
