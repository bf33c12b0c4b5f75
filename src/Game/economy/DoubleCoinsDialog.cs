using R3;
using Vextrel.AdService.Interfaces;
using Vextrel.Analytics;
using Zorvik.Engine.Scene;
using Zorvik.Engine.Tweening;
using Zorvik.Engine.UI;
using Zorvik.Services;

namespace Zorvik.Economy;

/// <summary>
/// The first reward after a finished round: the coins picked up turn into the coins earned (the
/// picked-up share of the level's coin amount), paid into the wallet, or twice that for a video.
/// Lives on the "DoubleCoins" popup; every fetch is a fresh dialog.
/// </summary>
public sealed class DoubleCoinsDialog : Component
{
    public const string POPUP_NAME = "DoubleCoins";
    public const float CountSeconds = 1f;
    public const float FadeSeconds = 1f;

    public Popup? popup;
    public UiButton? cancelButton;
    public UiButton? showAdButton;
    public UiButton? closeButton;
    public OpacityGroup? collectedCg;
    public SceneObject? doubleView;
    public LocalizedText? collectedAmount;
    public LocalizedText? earnedAmount;
    public LocalizedText? doubleAmount;
    public SceneObject? headerWin;
    public SceneObject? headerDefeat;

    /// <summary>Pops up for a moment when the doubling is granted (optional).</summary>
    public SceneObject? rewardFlash;

    private IRewardedVideoService? _videoService;
    private ICoinsService? _coinsService;
    private IAnalyticsService? _analytics;
    private DialogSfx? _sfx;
    private Tween? _earnedCount;

    public void Init(IRewardedVideoService videoService, ICoinsService coinsService, IAnalyticsService analytics)
    {
        _videoService = videoService;
        _coinsService = coinsService;
        _analytics = analytics;
    }

    /// <summary>Earned and doubled amount of the offer on show (0 before one opens).</summary>
    public int Earned { get; private set; }

    public int Doubled { get; private set; }

    /// <summary>
    /// The share of the level's coins that the picked-up coins stand for, in single precision and
    /// truncated. A round that placed no coins earns nothing.
    /// </summary>
    public static int EarnedAmount(int levelTotalCoins, int roundTotalCoins, int roundCollectedCoins)
    {
        if (roundTotalCoins <= 0) return 0;
        var share = (float)roundCollectedCoins / roundTotalCoins * levelTotalCoins;
        if (!(share > 0f)) return 0;
        return share >= int.MaxValue ? int.MaxValue : (int)share;
    }

    /// <summary>Twice the earned amount, kept within the wallet's range.</summary>
    public static int DoubledAmount(int earned) => earned > int.MaxValue / 2 ? int.MaxValue : earned * 2;

    /// <summary>
    /// Opens the offer when subscribed: true once the doubled coins were taken and the dialog
    /// closed, false when skipped (the earned coins are paid then). One value, then completion.
    /// </summary>
    public Observable<bool> TryShowAd(int levelNum, int levelTotalCoins, int roundTotalCoins, int roundCollectedCoins, bool winState) =>
        Observable.Create<bool, (DoubleCoinsDialog Self, Offer Offer)>(
            (this, new Offer(levelNum, levelTotalCoins, roundTotalCoins, roundCollectedCoins, winState)),
            static (observer, s) => s.Self.Open(observer, s.Offer));

    private IDisposable Open(Observer<bool> observer, Offer offer)
    {
        CheckReady();
        var popup = this.popup!;
        var tweens = Scene.Runtime.Tweens;
        _analytics!.TrackEvent(AppEvents.ScreenView, new Dictionary<string, object>
        {
            [AppEventParams.ScreenName] = ScreenNames.DoubleCoins,
            [AppEventParams.LevelName] = offer.LevelNum,
        });
        ViewSwitch.Set(headerWin, offer.WinState);
        ViewSwitch.Set(headerDefeat, !offer.WinState);

        var earned = EarnedAmount(offer.LevelTotalCoins, offer.RoundTotalCoins, offer.RoundCollectedCoins);
        var doubled = DoubledAmount(earned);
        Earned = earned;
        Doubled = doubled;

        ViewSwitch.Hide(closeButton!.Owner);
        ViewSwitch.Show(doubleView);
        doubleAmount!.SetParameter(CoinCounter.AmountParameter, doubled);

        // The picked-up count stays as it was (a counter running down would read as coins taken away)
        // while the earned counter counts up from it; then the picked-up line fades away.
        var cg = collectedCg!;
        collectedAmount!.SetParameter(CoinCounter.AmountParameter, offer.RoundCollectedCoins);
        _earnedCount = CoinCounter.Run(tweens, earnedAmount!, 0f, earned, CountSeconds, Owner, _sfx);
        tweens.DelayedCall(CountSeconds, () => tweens.Fade(() => cg.Alpha, a => cg.Alpha = a, 0f, FadeSeconds).SetLink(cg.Owner)).SetLink(cg.Owner);

        var wiring = new CompositeDisposable();
        // Ended before an answer (the round quit meanwhile): the question goes, and its popup with it.
        Disposable.Create(popup, static p => p.Hide()).AddTo(wiring);
        var video = _videoService!;
        var coins = _coinsService!;
        var levelNum = offer.LevelNum;
        // Each press asks for a video; the first one granted pays the doubled coins, later presses do nothing.
        showAdButton!.OnClick
            .Do(_ => Track(AppEvents.DoubleCoinsGotPressed, levelNum))
            .SelectMany(_ => video.Show(AdPlacements.DOUBLE_COINS).FailureAsNoReward())
            .Take(1)
            .SelectMany(_ => coins.Add(doubled))
            .Subscribe(_ => ShowDoubled())
            .AddTo(wiring);

        var close = closeButton.OnClick.Take(1).Select(static _ => true);
        var skip = cancelButton!.OnClick.Take(1)
            .Do(_ => Track(AppEvents.DoubleCoinsSkipPressed, levelNum))
            .SelectMany(_ => coins.Add(earned))
            .Select(static _ => false);
        close.Merge(skip).AnswerOnceThenClose(observer, wiring, popup);

        popup.Show();
        return wiring;
    }

    private void ShowDoubled()
    {
        if (IsDestroyed) return;
        var tweens = Scene.Runtime.Tweens;
        ViewSwitch.Hide(doubleView);
        ViewSwitch.Show(closeButton!.Owner);
        _earnedCount?.Kill();
        _earnedCount = CoinCounter.Run(tweens, earnedAmount!, Earned, Doubled, CountSeconds, Owner, _sfx);
        _sfx?.Play(DialogSfx.Reward);
        RewardFlash.Play(rewardFlash, tweens);
    }

    private void Track(string eventName, int levelNum) =>
        _analytics!.TrackEvent(eventName, new Dictionary<string, object> { [AppEventParams.LevelName] = levelNum });

    protected override void OnCreated()
    {
        CheckReady();
        _sfx = new DialogSfx(Owner);
    }

    private void CheckReady() =>
        DialogChecks.Require(this, _videoService != null && _coinsService != null && _analytics != null,
            (nameof(popup), popup),
            (nameof(cancelButton), cancelButton),
            (nameof(showAdButton), showAdButton),
            (nameof(closeButton), closeButton),
            (nameof(collectedCg), collectedCg),
            (nameof(doubleView), doubleView),
            (nameof(collectedAmount), collectedAmount),
            (nameof(earnedAmount), earnedAmount),
            (nameof(doubleAmount), doubleAmount));

    private readonly record struct Offer(int LevelNum, int LevelTotalCoins, int RoundTotalCoins, int RoundCollectedCoins, bool WinState);
}
