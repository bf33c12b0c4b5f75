using R3;
using Vextrel.AdService.Interfaces;
using Vextrel.Analytics;
using Zorvik.Core;
using Zorvik.Engine.Scene;
using Zorvik.Engine.Tweening;
using Zorvik.Engine.UI;
using Zorvik.Services;

namespace Zorvik.Economy;

/// <summary>
/// A closed box of the level's surprise coins, opened for a video after a round on an even level.
/// Lives on the "SurpriseDialog" popup; each fetch is a fresh dialog bound to the round in play
/// when it is created.
/// </summary>
public sealed class SurpriseDialog : Component
{
    public const string POPUP_NAME = "SurpriseDialog";
    public const float OpenSeconds = 0.45f;

    // The lid's pop first, then the fanfare.
    private const float RewardDelaySeconds = 0.25f;

    public LocalizedText? coinAmount;
    public Popup? popup;
    public UiButton? showAdButton;
    public UiButton? cancelButton;
    public UiButton? closeButton;
    public SceneObject? closedView;
    public SceneObject? surpriseBox;
    public List<SceneObject> enableWhenTaken = new();

    /// <summary>Pops up for a moment when the box is granted (optional).</summary>
    public SceneObject? rewardFlash;

    private IRewardedVideoService? _videoService;
    private ICoinsService? _coinsService;
    private IAnalyticsService? _analytics;
    private LevelConfig? _currentConfig;
    private int _amount;
    private DialogSfx? _sfx;

    public void Init(IRewardedVideoService videoService, ICoinsService coinsService, Game game, IAnalyticsService analytics)
    {
        _videoService = videoService;
        _coinsService = coinsService;
        _analytics = analytics;
        var round = game.CurrentRound.CurrentValue
            ?? throw new InvalidOperationException("the surprise belongs to a round, and no round is in play");
        _currentConfig = round.Config;
        _amount = round.Config.SurpriseCoins;
    }

    /// <summary>
    /// Opens the dialog when subscribed: false when declined, true when closed (with the coins,
    /// once the box was opened for a video). One value, then completion.
    /// </summary>
    public Observable<bool> ShowSurprise() => Observable.Create<bool, SurpriseDialog>(this, static (observer, self) => self.Open(observer));

    private IDisposable Open(Observer<bool> observer)
    {
        CheckReady();
        var popup = this.popup!;
        var levelId = _currentConfig!.Id;
        var tweens = Scene.Runtime.Tweens;
        _analytics!.TrackEvent(AppEvents.ScreenView, new Dictionary<string, object>
        {
            [AppEventParams.ScreenName] = ScreenNames.Surprise,
            [AppEventParams.LevelName] = levelId,
        });
        coinAmount!.SetParameter(CoinCounter.AmountParameter, _amount);
        ViewSwitch.Show(closedView);
        ViewSwitch.Show(surpriseBox);
        foreach (var o in enableWhenTaken) ViewSwitch.Hide(o);

        var wiring = new CompositeDisposable();
        // Ended before an answer (the round quit meanwhile): the question goes, and its popup with it.
        Disposable.Create(popup, static p => p.Hide()).AddTo(wiring);
        var video = _videoService!;
        // The wallet reads its count now and writes it when the reward arrives.
        var payment = _coinsService!.Add(_amount);
        showAdButton!.OnClick
            .Do(_ => Track(AppEvents.SurpriseGotPressed, levelId))
            .SelectMany(_ => video.Show(AdPlacements.SURPRISE).FailureAsNoReward())
            .Take(1)
            .SelectMany(_ => payment)
            .Subscribe(_ => Opened(tweens))
            .AddTo(wiring);

        var cancel = cancelButton!.OnClick.Take(1)
            .Do(_ => Track(AppEvents.SurpriseSkipPressed, levelId))
            .Select(static _ => false);
        var close = closeButton!.OnClick.Take(1).Select(static _ => true);
        cancel.Merge(close).AnswerOnceThenClose(observer, wiring, popup);

        popup.Show();
        return wiring;
    }

    private void Opened(TweenSystem tweens)
    {
        if (IsDestroyed) return;
        ViewSwitch.Hide(closedView);
        ViewSwitch.Hide(surpriseBox);
        foreach (var o in enableWhenTaken)
        {
            ViewSwitch.Show(o);
            var rect = o.GetComponent<UiRect>();
            if (rect == null) continue;
            rect.Scale = 0.6f;
            tweens.To(() => rect.Scale, s => rect.Scale = s, 1f, OpenSeconds).SetEase(Ease.OutBack).SetLink(o);
        }
        _sfx?.Play(DialogSfx.BoxOpen);
        tweens.DelayedCall(RewardDelaySeconds, () => _sfx?.Play(DialogSfx.Reward)).SetLink(Owner);
        RewardFlash.Play(rewardFlash, tweens);
    }

    private void Track(string eventName, int levelId) =>
        _analytics!.TrackEvent(eventName, new Dictionary<string, object> { [AppEventParams.LevelName] = levelId });

    protected override void OnCreated()
    {
        CheckReady();
        _sfx = new DialogSfx(Owner);
    }

    private void CheckReady() =>
        DialogChecks.Require(this, _videoService != null && _coinsService != null && _analytics != null && _currentConfig != null,
            (nameof(coinAmount), coinAmount),
            (nameof(popup), popup),
            (nameof(showAdButton), showAdButton),
            (nameof(cancelButton), cancelButton),
            (nameof(closeButton), closeButton));
}
