namespace Zorvik.Core;

/// <summary>The tuning of one level, computed from its number.</summary>
public sealed class LevelConfig
{
    /// <summary>
    /// No course is longer, whatever level a save names: every count and height derived from the
    /// platform count (the finish one past the last, the floor's depth) then stays exact.
    /// </summary>
    public const int MaxPlatformsPerRound = 1_000_000;

    /// <summary>The level after <paramref name="level"/>; the highest storable level stays where it is.</summary>
    public static int NextLevel(int level) => level == int.MaxValue ? level : level + 1;

    /// <summary>a × level + b for a level's tuning, held within the 32-bit range instead of wrapping.</summary>
    public static int Linear(int level, long a, long b) => (int)Math.Clamp(a * level + b, int.MinValue, int.MaxValue);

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
