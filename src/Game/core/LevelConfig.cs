namespace Zorvik.Core;

/// <summary>The tuning of one level, computed from its number.</summary>
public sealed class LevelConfig
{
    public int Id { get; set; }

    /// <summary>Coins a perfect round of this level earns.</summary>
    public int CoinsAmount { get; set; }

    /// <summary>Price of a skin while this level is current.</summary>
    public int SkinPrice { get; set; }

    /// <summary>Coins the surprise offers after this level.</summary>
    public int SurpriseCoins { get; set; }

    public int PlatformsPerRound { get; set; }

    /// <summary>Name of the level's story conversation.</summary>
    public string ConversationId { get; set; } = "";
}
