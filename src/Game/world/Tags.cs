namespace Zorvik.World;

/// <summary>Physics tags the course relies on.</summary>
public static class Tags
{
    /// <summary>The figure's body.</summary>
    public const string Player = "Player";

    /// <summary>The spikes the descending ceiling carries; they break the platforms they touch.</summary>
    public const string MoverSpikes = "MoverSpikes";
}
