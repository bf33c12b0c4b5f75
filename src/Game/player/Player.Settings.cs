namespace Zorvik.Players;

public sealed partial class Player
{
    /// <summary>The figure's tuning: full health.</summary>
    public sealed class Settings
    {
        public int maxHealthPoints = 100;
    }
}
