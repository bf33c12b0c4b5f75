using R3;
using Vextrel.AdService.Exceptions;
using Vextrel.AdService.Interfaces;
using Vextrel.AdService.Sdk;

namespace Vextrel.AdService;

/// <summary>
/// The rewarded-video adapter over the mediation SDK: availability and the video events.
/// The game asks it only whether a video is loaded; rewards go through the game's own gate.
/// </summary>
public sealed class AdMediationRewardedVideoService : IRewardedVideoService, IRewardedVideoEvents, IDisposable
{
    private readonly ReactiveProperty<bool> _isLoaded;
    private readonly Subject<Exception> _loadingErrors = new();
    private readonly Subject<Unit> _videoStarted = new();
    private readonly Subject<Unit> _videoEnded = new();
    private readonly Subject<Unit> _rewarded = new();
    private readonly Subject<Unit> _closed = new();
    private readonly Subject<AdMediationError> _showError = new();
    private readonly AdMediationSdk _sdk;

    public AdMediationRewardedVideoService(AdMediationSdk sdk)
    {
        _sdk = sdk;
        // The adapter may be made long after the SDK started loading: take what it already has,
        // then follow its reports.
        _isLoaded = new ReactiveProperty<bool>(sdk.IsRewardedVideoAvailable);
        _sdk.RewardedVideoAvailabilityChanged += OnAvailabilityChanged;
        _sdk.RewardedVideoAdClosed += OnClosed;
        _sdk.RewardedVideoAdRewarded += OnRewarded;
        _sdk.RewardedVideoAdStarted += OnStarted;
        _sdk.RewardedVideoAdEnded += OnEnded;
        _sdk.RewardedVideoAdShowFailed += OnShowFailed;
    }

    public Observable<Exception> LoadingErrors => _loadingErrors;

    public ReadOnlyReactiveProperty<bool> IsLoaded => _isLoaded;

    public Observable<Unit> VideoStarted => _videoStarted;

    public Observable<Unit> VideoEnded => _videoEnded;

    /// <summary>
    /// Shows a video: completes once it is closed after its reward; fails with
    /// <see cref="AdVideoCantShowException"/> when none can be shown and with
    /// <see cref="AdVideoCanceled"/> when it is closed before the reward.
    /// </summary>
    public Observable<Unit> Show(string placement) =>
        Observable.Create<Unit, (AdMediationRewardedVideoService Self, string Placement)>((this, placement), static (observer, s) =>
        {
            var self = s.Self;
            if (!self._isLoaded.Value)
            {
                observer.OnCompleted(Result.Failure(new AdVideoCantShowException($"no rewarded video is loaded for placement '{s.Placement}'")));
                return Disposable.Empty;
            }
            var rewarded = false;
            var subscriptions = new CompositeDisposable();
            self._rewarded.Subscribe(_ => rewarded = true).AddTo(subscriptions);
            self._showError.Take(1)
                .Subscribe(e => observer.OnCompleted(Result.Failure(new AdVideoCantShowException($"{e.Description} (code {e.Code})"))))
                .AddTo(subscriptions);
            self._closed.Take(1)
                .Subscribe(_ =>
                {
                    if (!rewarded)
                    {
                        observer.OnCompleted(Result.Failure(new AdVideoCanceled($"the video for placement '{s.Placement}' was closed before its reward")));
                        return;
                    }
                    observer.OnNext(Unit.Default);
                    observer.OnCompleted();
                })
                .AddTo(subscriptions);
            self._sdk.ShowRewardedVideo(s.Placement);
            return subscriptions;
        });

    private void OnAvailabilityChanged(bool available) => _isLoaded.Value = available;

    private void OnClosed() => _closed.OnNext(Unit.Default);

    private void OnRewarded() => _rewarded.OnNext(Unit.Default);

    private void OnStarted() => _videoStarted.OnNext(Unit.Default);

    private void OnEnded() => _videoEnded.OnNext(Unit.Default);

    private void OnShowFailed(AdMediationError error) => _showError.OnNext(error);

    public void Dispose()
    {
        _isLoaded.Dispose();
        _sdk.RewardedVideoAvailabilityChanged -= OnAvailabilityChanged;
        _sdk.RewardedVideoAdClosed -= OnClosed;
        _sdk.RewardedVideoAdRewarded -= OnRewarded;
        _sdk.RewardedVideoAdStarted -= OnStarted;
        _sdk.RewardedVideoAdEnded -= OnEnded;
        _sdk.RewardedVideoAdShowFailed -= OnShowFailed;
    }
}
