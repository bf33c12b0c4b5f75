/*
 * Presses the reward buttons of the double-coins and gift dialogs while the first video fails and
 * a later one rewards. The constructor puts a real wallet, skin storage and level storage over the
 * kit's settings and registers them, together with a scripted video, in the injector from which
 * the kit's dialogs are served. Each test then opens one dialog, presses through the failure and
 * the reward, and reads the outcome from the wallet or skin storage, the recorded analytics and
 * the dialog's answers.
 */
using R3;
using Vextrel.AdService.Interfaces;
using Vextrel.Analytics;
using Vextrel.Gift;
using Zorvik.Core;
using Zorvik.Economy;
using Zorvik.Skins;
using Zorvik.Tests.Core;

namespace Zorvik.Tests.Economy;

/// <summary>A video that brings no reward pays nothing and leaves the offer open, in every dialog that asks for one.</summary>
public sealed class FailedVideoTests : IDisposable
{
    private readonly DialogKit _kit = new();
    private readonly ScriptedVideo _video = new();
    private readonly GiftService _gift = new();
    private readonly RecordingAnalytics _analytics = new();
    private readonly CoinsService _wallet;
    private readonly PlayerSkinStorage _skins;
    private readonly LevelServiceLocalStorage _levels;

    public FailedVideoTests()
    {
        _wallet = new CoinsService(_kit.Runtime.Settings);
        _wallet.Initialize();
        _skins = new PlayerSkinStorage(_kit.Runtime.Settings);
        _skins.Initialize();
        _levels = new LevelServiceLocalStorage(_kit.Runtime.Settings, _kit.Runtime.Log);
        _levels.Initialize();
        _kit.Injector
            .Add<IRewardedVideoService>(_video)
            .Add<ICoinsService>(_wallet)
            .Add<IAnalyticsService>(_analytics)
            .Add(_gift)
            .Add(new SkinProvider())
            .Add(_skins)
            .Add<ILevelService>(_levels);
        // Only the first video fails; with the queue empty again, the next press is rewarded.
        _video.Outcomes.Enqueue(false);
    }

    public void Dispose() => _levels.Dispose();

    private string[] Unlocked()
    {
        // Relies on the stream delivering its current value during Subscribe; a later delivery
        // would leave this array empty.
        var ids = Array.Empty<string>();
        _skins.GetUnlocked().Subscribe(v => ids = v);
        return ids;
    }

    private int Count(string eventName) => _analytics.Events.Count(e => e.Name == eventName);

    [Fact]
    public void Double_coins_counts_every_press_but_doubles_once_when_a_video_finally_rewards()
    {
        var dialog = _kit.Dialog<DoubleCoinsDialog>(DoubleCoinsDialog.POPUP_NAME);
        var results = new List<bool>();
        dialog.TryShowAd(1, 1100, 10, 10, true).Subscribe(results.Add);
        _kit.Wait();

        Assert.True(dialog.showAdButton!.Click());
        Assert.Equal(0, _wallet.TotalCoins.CurrentValue);
        Assert.True(ViewSwitch.IsShown(dialog.doubleView));
        Assert.True(dialog.showAdButton.Click());
        Assert.False(dialog.showAdButton.Click());

        // The failed press paid nothing, so the whole 2 × 1100 comes from the second one, and the
        // refused third click adds no more.
        Assert.Equal(2200, _wallet.TotalCoins.CurrentValue);
        // Counts accepted presses, not rewards: the failed one is included, the refused one is
        // not.
        Assert.Equal(2, Count("doublecoins_got_pressed"));
        Assert.Empty(results);
    }

    [Fact]
    public void The_gift_stays_on_offer_until_a_video_rewards_and_unlocks_it_once()
    {
        var gift = _gift;
        // Three steps leave the bar at 75 %, so the dialog's own showing is the fourth, which
        // fills it and brings the offer.
        for (var i = 0; i < 3; i++) gift.Next();
        var dialog = _kit.Dialog<GiftDialog>(GiftDialog.POPUP_NAME);
        var results = new List<bool>();
        dialog.Show().Subscribe(results.Add);
        _kit.Wait(2);

        Assert.True(dialog.watchAdButton!.Click());
        Assert.True(ViewSwitch.IsShown(dialog.acceptArea));
        Assert.DoesNotContain(gift.SkinCache, Unlocked());

        Assert.True(dialog.watchAdButton.Click());
        Assert.Contains(gift.SkinCache, Unlocked());
        Assert.Equal(gift.SkinCache, _skins.CurrentSkinId.CurrentValue);
        Assert.Equal(2, Count("gift_got_pressed"));
        Assert.Equal(new[] { AdPlacements.GIFT, AdPlacements.GIFT }, _video.Placements);
        // Taking the skin is not yet an answer; the dialog gives one only when it is closed.
        Assert.Empty(results);
    }
}
