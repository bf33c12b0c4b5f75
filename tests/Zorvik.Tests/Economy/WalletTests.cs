/*
 * Checks the coin wallet against a real settings store in a temp folder: what it reads at start,
 * what Spend and Add write and emit, and when they do so. Spend and Add return observables, and
 * the tests subscribe to make the change happen. Results are compared in the store as well as in
 * TotalCoins, since the two are updated separately.
 */
using R3;
using Zorvik.Economy;
using Zorvik.Engine.Logging;
using Zorvik.Engine.Storage;

namespace Zorvik.Tests.Economy;

public sealed class WalletTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no stored count leaks from
    /// one case to another.
    /// </summary>
    private readonly TempFolder _temp = new();
    private readonly Log _log = new(new MemoryLogSink());

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// The count has to be stored before Initialize, which reads it into TotalCoins. Null leaves
    /// the key unset, the case of a first start.
    /// </summary>
    private (CoinsService Wallet, SettingsStore Store) Wallet(int? stored)
    {
        var store = new SettingsStore(_temp.Path, _log);
        if (stored.HasValue) store.SetInt(CoinsService.KEY, stored.Value);
        var wallet = new CoinsService(store);
        wallet.Initialize();
        return (wallet, store);
    }

    [Theory]
    [InlineData(null, 0)]
    [InlineData(250, 250)]
    public void Initialize_reads_the_stored_count(int? stored, int expected)
    {
        var (wallet, _) = Wallet(stored);
        Assert.Equal(expected, wallet.TotalCoins.CurrentValue);
    }

    /// <summary>
    /// Covers both ends of the range: spending all 100 leaves 0, and spending 0 still emits the
    /// unchanged 100.
    /// </summary>
    [Theory]
    [InlineData(100, 100, 0)]
    [InlineData(100, 0, 100)]
    [InlineData(100, 40, 60)]
    public void Spend_within_the_wallet_writes_and_emits_the_new_count(int stored, int amount, int expected)
    {
        var (wallet, store) = Wallet(stored);
        var emitted = new List<int>();
        wallet.Spend(amount).Subscribe(emitted.Add);
        Assert.Equal(new[] { expected }, emitted);
        Assert.Equal(expected, store.GetInt(CoinsService.KEY));
        // A second store on the same folder has to load the count from disk, which proves it was
        // saved and not just held in memory.
        Assert.Equal(expected, new SettingsStore(_temp.Path, _log).GetInt(CoinsService.KEY));
        Assert.Equal(expected, wallet.TotalCoins.CurrentValue);
    }

    [Fact]
    public void Spending_one_too_many_fails_and_leaves_the_store()
    {
        var (wallet, store) = Wallet(100);
        Exception? error = null;
        var values = 0;
        // The failure arrives as the result of completion, not as a thrown exception, and no value
        // may come before it.
        wallet.Spend(101).Subscribe(_ => values++, r => error = r.Exception);
        Assert.Equal(0, values);
        Assert.IsType<InvalidOperationException>(error);
        Assert.Equal("not enough coins", error!.Message);
        Assert.Equal(100, store.GetInt(CoinsService.KEY));
        Assert.Equal(100, wallet.TotalCoins.CurrentValue);
    }

    [Fact]
    public void Add_publishes_the_total_before_emitting_and_saturates_at_the_top()
    {
        var (wallet, store) = Wallet(null);
        var seenTotal = -1;
        wallet.Add(1100).Subscribe(_ => seenTotal = wallet.TotalCoins.CurrentValue);
        Assert.Equal(1100, seenTotal);
        Assert.Equal(1100, store.GetInt(CoinsService.KEY));

        // Written past the wallet, whose TotalCoins still says 1100. Add must start from the
        // store: 5 below the maximum plus 1000 would overflow an int, so the sum stops at
        // int.MaxValue.
        store.SetInt(CoinsService.KEY, int.MaxValue - 5);
        var last = 0;
        wallet.Add(1000).Subscribe(v => last = v);
        Assert.Equal(int.MaxValue, last);
        Assert.Equal(int.MaxValue, store.GetInt(CoinsService.KEY));
    }

    [Fact]
    public void The_read_happens_at_the_call_and_the_write_at_subscription()
    {
        var (wallet, store) = Wallet(10);
        var pending = wallet.Add(5);
        Assert.Equal(10, store.GetInt(CoinsService.KEY));
        store.SetInt(CoinsService.KEY, 500);
        pending.Subscribe(_ => { });
        // 10 + 5 was fixed when Add was called, so the subscription overwrites the 500 stored in
        // between; a read at subscription would have given 505.
        Assert.Equal(15, store.GetInt(CoinsService.KEY));
    }
}
