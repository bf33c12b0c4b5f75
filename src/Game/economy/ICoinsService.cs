using R3;

namespace Zorvik.Economy;

/// <summary>The coin wallet: the only place that reads and writes the stored coin count.</summary>
public interface ICoinsService
{
    ReadOnlyReactiveProperty<int> TotalCoins { get; }

    /// <summary>One value, the new count, then completion; fails with "not enough coins" when the wallet is short.</summary>
    Observable<int> Spend(int amount);

    /// <summary>One value, the new count, then completion.</summary>
    Observable<int> Add(int amount);
}
