/*
 * Checks the coins paid for watching a video, from the ad SDK up to the stored wallet. The SDK is
 * wrapped by its adapter and then by the gate, and the free-coins service combines that gate with
 * the level's skin price and the wallet. Tests advance the runtime's clock to let a video load,
 * then execute the command and read the balance.
 */
using R3;
using Vextrel.AdService;
using Vextrel.AdService.Sdk;
using Zorvik.Core;
using Zorvik.Economy;
using Zorvik.Engine;
using Zorvik.Engine.Logging;

namespace Zorvik.Tests.Economy;

public sealed class FreeCoinsTests : IDisposable
{
    private readonly GameRuntime _runtime = GameRuntime.CreateForTests(logSink: new MemoryLogSink());
    private readonly AdMediationSdk _sdk;
    private readonly LevelServiceLocalStorage _levels;
    private readonly LevelConfigService _configs;
    private readonly CoinsService _wallet;
    private readonly AdStatisticService _gate;
    private readonly FreeCoinsService _free;

    public FreeCoinsTests()
    {
        _sdk = new AdMediationSdk(_runtime.Clock.TimeProvider, _runtime.Log);
        _levels = new LevelServiceLocalStorage(_runtime.Settings, _runtime.Log);
        _levels.Initialize();
        _configs = new LevelConfigService(_levels);
        _wallet = new CoinsService(_runtime.Settings);
        _wallet.Initialize();
        _gate = new AdStatisticService(new AdMediationRewardedVideoService(_sdk), _runtime.Clock, _runtime.Log);
        _free = new FreeCoinsService(_configs, _gate, _wallet);
    }

    public void Dispose()
    {
        // Goes against the order of construction, so each service is disposed before the one it
        // was built on.
        _free.Dispose();
        _configs.Dispose();
        _levels.Dispose();
    }

    [Fact]
    public void Without_a_loaded_video_nothing_is_paid()
    {
        Assert.False(_free.WatchVideo.CanExecute());
        // The gate grants a reward even with nothing loaded, so it is the free-coins service that
        // has to hold this payment back.
        _free.WatchVideo.Execute(AdPlacements.SKIN_GET_FREE_COINS);
        Assert.Equal(0, _wallet.TotalCoins.CurrentValue);
        Assert.Equal(0f, _gate.LastShownTime);
    }

    [Fact]
    public void A_third_of_the_skin_price_is_paid_per_video_and_follows_the_level_at_once()
    {
        // Level 1 prices a skin at 2750.
        Assert.Equal(916, _free.AmountToGet.CurrentValue);
        _sdk.Init("5f3a9c1e", new[] { AdMediationSdk.RewardedVideo });
        // Gives the SDK time to load its video; until then the command cannot execute.
        _runtime.RunSeconds(1.2);
        Assert.True(_free.WatchVideo.CanExecute());

        _free.WatchVideo.Execute(AdPlacements.SKIN_GET_FREE_COINS);
        // 2750 / 3 is 916.67, and the fraction is dropped.
        Assert.Equal(916, _wallet.TotalCoins.CurrentValue);
        Assert.Equal(916, _runtime.Settings.GetInt(CoinsService.KEY));

        _levels.SetCurrentLevel(2).Subscribe();
        // No frame runs after the level change, so the amount has to follow within the call
        // itself.
        Assert.Equal(1000, _free.AmountToGet.CurrentValue);
        _free.WatchVideo.Execute(AdPlacements.SKIN_GET_FREE_COINS);
        Assert.Equal(1916, _wallet.TotalCoins.CurrentValue);
    }
}
