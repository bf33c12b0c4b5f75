namespace Zorvik.Composition;

/// <summary>The game's ad mediation account, read from content/config/ads.json.</summary>
public sealed class AdSettings
{
    /// <summary>The application key: 8 hexadecimal digits.</summary>
    public string appKey = "";

    /// <summary>Why the key cannot be used, or null when it is well formed.</summary>
    public string? Problem()
    {
        if (appKey.Length != 8) return $"appKey must be 8 hexadecimal digits, not '{appKey}'";
        foreach (var c in appKey)
            if (!Uri.IsHexDigit(c)) return $"appKey must be 8 hexadecimal digits, not '{appKey}'";
        return null;
    }
}
