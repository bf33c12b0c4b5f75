using System.Globalization;
using R3;
using Vextrel.AdService.Interfaces;
using Vextrel.Analytics;
using Vextrel.Gift;
using Zorvik.Core;
using Zorvik.Economy;
using Zorvik.Engine.Audio;
using Zorvik.Engine.Scene;
using Zorvik.Engine.Tweening;
using Zorvik.Engine.UI;
using Zorvik.Services;

namespace Zorvik.Skins;

/// <summary>
/// The second reward after a finished round: a bar that fills a quarter at every showing and, when
/// full, offers a locked skin (shown from the first showing on) for a video. Lives on the
/// "GiftDialog" popup; every fetch is a fresh dialog, the progress lives in <see cref="GiftService"/>.
/// With every skin unlocked there is nothing to give: the bar still fills, and closing gives false.
/// </summary>
public sealed class GiftDialog : Component
{
    public const string POPUP_NAME = "GiftDialog";
    public const float FillSeconds = 1.5f;

    public Popup? popup;
    public UiText? progressPercent;
    public UiImage? progressFiller;
    public UiImage? bonusImage;
    public UiButton? watchAdButton;
    public UiButton? cancelButton;
    public UiButton? closeButton;

    /// <summary>Loops while the bar fills; made by the dialog when the layout gives none.</summary>
    public AudioSource? progressSfx;

    public SceneObject? acceptArea;
    public SceneObject? progressBar;

    /// <summary>Shown instead of the gift's icon when every skin is already unlocked (optional).</summary>
    public SceneObject? everythingUnlocked;

    /// <summary>Pops up for a moment when the gift is granted (optional).</summary>
    public SceneObject? rewardFlash;

    private GiftService? _service;
    private IRewardedVideoService? _videoService;
    private SkinProvider? _skinProvider;
    private PlayerSkinStorage? _skinStorage;
    private IAnalyticsService? _analytics;
    private ILevelService? _levelService;
    private DialogSfx? _sfx;

    public void Init(GiftService service, IRewardedVideoService videoService, SkinProvider skinProvider, PlayerSkinStorage skinStorage,
        IAnalyticsService analytics, ILevelService levelService)
    {
        _service = service;
        _videoService = videoService;
        _skinProvider = skinProvider;
        _skinStorage = skinStorage;
        _analytics = analytics;
        _levelService = levelService;
    }

    /// <summary>
    /// Opens a showing when subscribed (and moves the bar on): true once the gift was taken and
    /// the dialog closed; false when declined or closed before the bar was full. One value, then completion.
    /// </summary>
    public Observable<bool> Show() => Observable.Create<bool, GiftDialog>(this, static (observer, self) => self.Open(observer));

    private IDisposable Open(Observer<bool> observer)
    {
        CheckReady();
        var wiring = new CompositeDisposable();
        // Ended before an answer (the round quit meanwhile): the question goes, and its popup with it.
        Disposable.Create(popup!, static p => p.Hide()).AddTo(wiring);
        popup!.Show();
        _skinProvider!.GetSkins()
            .SelectMany(skins => _skinStorage!.GetUnlocked().Select(unlocked => (skins, unlocked)))
            .Take(1)
            .Subscribe(read => Showing(observer, read.skins, read.unlocked, wiring))
            .AddTo(wiring);
        return wiring;
    }

    private void Showing(Observer<bool> observer, string[] skins, string[] unlocked, CompositeDisposable wiring)
    {
        var service = _service!;
        var runtime = Scene.Runtime;
        var tweens = runtime.Tweens;
        var levelNum = _levelService!.CurrentLevel.CurrentValue;
        _analytics!.TrackEvent(AppEvents.ScreenView, new Dictionary<string, object>
        {
            [AppEventParams.ScreenName] = ScreenNames.Gift,
            [AppEventParams.LevelName] = levelNum,
        });
        service.Next();

        var unlockedIds = new HashSet<string>(unlocked, StringComparer.OrdinalIgnoreCase);
        var offered = service.SkinCache;
        if (string.IsNullOrEmpty(offered) || unlockedIds.Contains(offered) || Array.IndexOf(skins, offered) < 0)
            service.SkinCache = offered = PickLocked(skins, unlockedIds, runtime.Random);
        ShowGiftIcon(offered);

        var from = service.Current;
        var to = service.NextValue;
        var canAccept = to >= 1f && offered != null;

        ViewSwitch.Show(progressBar);
        ViewSwitch.Hide(acceptArea);
        ViewSwitch.Hide(closeButton!.Owner);
        SetProgress(from);
        var sfx = progressSfx;
        if (sfx is { Clip: not null, IsActiveAndEnabled: true }) sfx.Play();
        tweens.To(from, to, FillSeconds, SetProgress)
            .SetEase(Ease.InOutSine)
            .SetLink(Owner)
            .OnComplete(() =>
            {
                ViewSwitch.Set(progressBar, !canAccept);
                ViewSwitch.Set(closeButton.Owner, !canAccept);
                ViewSwitch.Set(acceptArea, canAccept);
                sfx?.Stop();
                if (canAccept) _sfx?.Play(DialogSfx.Coin);
            });

        var video = _videoService!;
        var storage = _skinStorage!;
        // Each press asks for a video; the first one granted unlocks the gift skin and wears it.
        watchAdButton!.OnClick
            .Do(_ => Track(AppEvents.GiftGotPressed, levelNum))
            .SelectMany(_ => video.Show(AdPlacements.GIFT).FailureAsNoReward())
            .Take(1)
            .Subscribe(_ =>
            {
                ViewSwitch.Show(closeButton.Owner);
                ViewSwitch.Hide(acceptArea);
                _sfx?.Play(DialogSfx.Reward);
                RewardFlash.Play(rewardFlash, tweens);
                if (offered != null)
                    storage.UnlockSkin(offered).SelectMany(id => storage.SetSkin(id)).Subscribe().AddTo(wiring);
            })
            .AddTo(wiring);

        var cancel = cancelButton!.OnClick.Take(1)
            .Do(_ => Track(AppEvents.GiftSkipPressed, levelNum))
            .Select(static _ => false);
        var close = closeButton.OnClick.Take(1).Select(_ => canAccept);
        cancel.Merge(close).AnswerOnceThenClose(observer, wiring, popup!);
    }

    /// <summary>One of the catalogue's locked skins at random (each draws a key, the smallest wins, the earlier on a tie); null when none is left.</summary>
    public static string? PickLocked(IReadOnlyList<string> skins, IReadOnlySet<string> unlocked, Engine.Random.GameRandom random)
    {
        string? best = null;
        var bestKey = float.PositiveInfinity;
        foreach (var id in skins)
        {
            if (unlocked.Contains(id)) continue;
            var key = random.Value;
            if (key < bestKey)
            {
                bestKey = key;
                best = id;
            }
        }
        return best;
    }

    private void ShowGiftIcon(string? skinId)
    {
        var image = bonusImage!;
        ViewSwitch.Set(everythingUnlocked, skinId == null);
        image.Owner.SetActive(skinId != null);
        if (skinId == null) return;
        var runtime = Scene.Runtime;
        new IconSpriteLoader(runtime.Assets, runtime.Log).Load(skinId)
            .Subscribe(
                sprite =>
                {
                    if (image.IsDestroyed) return;
                    image.Sprite = sprite;
                    image.SpriteTint = Engine.Rendering.Rgba.White;
                },
                result =>
                {
                    // The image keeps what it had: a gift without a picture is still a gift.
                    if (result.IsFailure) runtime.Log.Warning($"gift: {result.Exception.Message}");
                })
            .AddTo(Owner);
    }

    private void SetProgress(float value)
    {
        progressFiller!.FillAmount = value;
        // Made when drawn, not for every step of the fill.
        _progress = value;
        progressPercent!.ShowMade(_makePercent ??= MakePercent);
    }

    private float _progress;
    private Func<string>? _makePercent;

    private string MakePercent() => string.Format(CultureInfo.InvariantCulture, "{0:P0}", _progress);

    private void Track(string eventName, int levelNum) =>
        _analytics!.TrackEvent(eventName, new Dictionary<string, object> { [AppEventParams.LevelName] = levelNum });

    protected override void OnCreated()
    {
        CheckReady();
        _sfx = new DialogSfx(Owner);
        progressSfx ??= _sfx.Loop(Owner, DialogSfx.ProgressFill);
    }

    private void CheckReady() =>
        DialogChecks.Require(this, _service != null && _videoService != null && _skinProvider != null && _skinStorage != null && _analytics != null && _levelService != null,
            (nameof(popup), popup),
            (nameof(progressPercent), progressPercent),
            (nameof(progressFiller), progressFiller),
            (nameof(bonusImage), bonusImage),
            (nameof(watchAdButton), watchAdButton),
            (nameof(cancelButton), cancelButton),
            (nameof(closeButton), closeButton),
            (nameof(acceptArea), acceptArea),
            (nameof(progressBar), progressBar));
}
