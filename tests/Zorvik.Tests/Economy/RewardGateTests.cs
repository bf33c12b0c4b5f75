/*
 * Covers the gate through which rewarded videos pass: it grants the reward, notes the game time,
 * and tells from that time whether an ad break is due. Most tests drive a gate built by hand over
 * the SDK adapter and move the clock with Seconds. The last two use a full game rig to check that
 * the container hands out this one gate and that its availability follows the ad network.
 */
using Autofac;
using R3;
using Vextrel.AdService;
using Vextrel.AdService.Interfaces;
using Vextrel.AdService.Sdk;
using Zorvik.Economy;
using Zorvik.Engine;
using Zorvik.Engine.Logging;

namespace Zorvik.Tests.Economy;

public sealed class RewardGateTests
{
    /// <summary>
    /// Kept as a field so that a test can read back what the gate logged.
    /// </summary>
    private readonly MemoryLogSink _log = new();
    private readonly GameRuntime _runtime;
    private readonly AdMediationSdk _sdk;
    private readonly AdStatisticService _gate;

    public RewardGateTests()
    {
        _runtime = GameRuntime.CreateForTests(logSink: _log);
        _sdk = new AdMediationSdk(_runtime.Clock.TimeProvider, _runtime.Log);
        _gate = new AdStatisticService(new AdMediationRewardedVideoService(_sdk), _runtime.Clock, _runtime.Log);
    }

    // Half-second frames keep game time exact, so "exactly 60 s" is exactly that.
    private void Seconds(double seconds) => _runtime.RunFrames((int)Math.Round(seconds / 0.5), 0.5f);

    /// <summary>
    /// The spacing is 60 s for a normal break and 120 s for a rush one, and the limit itself does
    /// not count: 60.0 is too early, 60.5 is enough.
    /// </summary>
    [Theory]
    [InlineData(0.0, false, false)]
    [InlineData(60.0, false, false)]
    [InlineData(60.5, true, false)]
    [InlineData(120.0, true, false)]
    [InlineData(120.5, true, true)]
    public void Breaks_are_due_only_strictly_after_their_spacing_since_the_last_reward(double after, bool round, bool rush)
    {
        // Puts the reward at 10 s instead of 0, so a gate that measured from the start of the run
        // would fail: at a clock of 70 s only 60 have passed since the reward.
        Seconds(10);
        _gate.Show(AdPlacements.GIFT).Subscribe();
        Seconds(after);

        Assert.Equal(10f, _gate.LastShownTime);
        Assert.Equal(round, _gate.TimeToShowAds);
        Assert.Equal(rush, _gate.TimeToShowAdsInRush);
    }

    [Fact]
    public void A_fresh_run_counts_from_zero_so_nothing_is_due_in_its_first_minute()
    {
        Seconds(60);
        // With no reward yet the last time is 0, so the run's start acts as if a reward had just
        // been given.
        Assert.Equal(0f, _gate.LastShownTime);
        Assert.False(_gate.TimeToShowAds);
        Seconds(0.5);
        Assert.True(_gate.TimeToShowAds);
        Assert.False(_gate.TimeToShowAdsInRush);
    }

    [Theory]
    [InlineData("Resurrect")]
    [InlineData("")]
    public void Show_grants_once_without_a_loaded_video_and_writes_the_time_after_the_grant(string placement)
    {
        Seconds(12.5);
        Assert.False(_gate.IsLoaded.CurrentValue);
        var seen = new List<float>();
        var completed = 0;
        // Reads the time from inside the grant. It is still 0 there, which shows that subscribers
        // get the reward before the new time is written; code reacting to a reward sees the
        // previous one.
        _gate.Show(placement).Subscribe(_ => seen.Add(_gate.LastShownTime), r =>
        {
            Assert.True(r.IsSuccess);
            completed++;
        });

        Assert.Equal(new[] { 0f }, seen);
        Assert.Equal(1, completed);
        Assert.Equal(12.5f, _gate.LastShownTime);
        // Bookkeeping, not something to look at: logged as information.
        Assert.Equal(new[] { "last shown time wrote, time=12.5" }, _log.Messages().Where(m => m.StartsWith("last shown", StringComparison.Ordinal)));
        Assert.Equal(new[] { "last shown time wrote, time=12.5" }, _log.Messages(LogLevel.Information).Where(m => m.StartsWith("last shown", StringComparison.Ordinal)));
        Assert.Empty(_log.Messages(LogLevel.Warning));
        // Every subscription is a break of its own.
        Seconds(2);
        // Subscribing again grants again and moves the time on, 12.5 + 2 = 14.5.
        _gate.Show(placement).Subscribe();
        Assert.Equal(14.5f, _gate.LastShownTime);
    }

    [Fact]
    public void Availability_is_the_ad_networks()
    {
        var loaded = new List<bool>();
        _gate.IsLoaded.Subscribe(loaded.Add);
        _sdk.Init("5f3a9c1e", new[] { AdMediationSdk.RewardedVideo });
        Seconds(1.5);
        // The first value is the state at subscription, the second comes when loading ends; a
        // repeated value would break the match.
        Assert.Equal(new[] { false, true }, loaded);
    }

    [Fact]
    public void In_the_game_every_video_user_gets_the_gate_and_free_coins_follow_it()
    {
        using var rig = new GameRig(seed: 5, skipStory: true, developmentAnalytics: true);
        var gate = rig.Resolve<AdStatisticService>();
        // One shared instance matters because the last reward time lives in it; a second gate
        // would not know of rewards given through the first.
        Assert.Same(gate, rig.Resolve<IRewardedVideoService>());
        Assert.Same(gate, rig.Resolve<IAdVideoService>());
        Assert.Same(gate, rig.Resolve<IAdInfoService>());
        Assert.Same(gate, rig.Composition.Project.Resolve<IRewardedVideoService>());
        // The network's adapter is kept apart under its key, for the gate alone.
        Assert.IsType<AdMediationRewardedVideoService>(rig.Composition.Project.ResolveKeyed<IRewardedVideoService>(AdInstaller.NetworkVideoKey));
        rig.Seconds(1.5);
        Assert.True(gate.IsLoaded.CurrentValue);
        Assert.Same(rig.Resolve<FreeCoinsService>(), rig.Resolve<FreeCoinsService>());
    }

    [Fact]
    public void In_the_game_videos_are_available_exactly_while_the_ad_network_has_one()
    {
        var network = new ScriptedVideo();
        // Set before the rig is built, so the game starts with no video available.
        network.SetLoaded(false);
        using var rig = new GameRig(seed: 5, skipStory: true, adNetwork: network);
        var gate = rig.Resolve<IAdVideoService>();
        // The same wait is enough for the SDK's own video to load in the test above, so a false
        // here shows that the scripted network has taken its place.
        rig.Seconds(1.5);
        Assert.False(gate.IsLoaded.CurrentValue);

        network.SetLoaded(true);
        // No frame runs in between, so the gate has to pass the change on immediately.
        Assert.True(gate.IsLoaded.CurrentValue);
        network.SetLoaded(false);
        Assert.False(rig.Resolve<IRewardedVideoService>().IsLoaded.CurrentValue);
    }
}
