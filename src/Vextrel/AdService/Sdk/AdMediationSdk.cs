using R3;
using Zorvik.Engine.Logging;

namespace Vextrel.AdService.Sdk;

/// <summary>An error the mediation SDK reports for a video it could not show.</summary>
public sealed record AdMediationError(int Code, string Description);

/// <summary>
/// The ad mediation layer of our own: meta data, consent, initialisation per ad unit, pause
/// forwarding and the rewarded-video events. There is no ad network behind it: a rewarded video
/// becomes available <see cref="LoadTime"/> of game time after its unit is initialised, and
/// showing one plays it out at once. Game thread only.
/// </summary>
public sealed class AdMediationSdk : IDisposable
{
    public const string RewardedVideo = "rewardedvideo";
    public const int NoFillCode = 509;

    public static readonly TimeSpan LoadTime = TimeSpan.FromSeconds(1);

    private readonly Dictionary<string, string> _metaData = new(StringComparer.Ordinal);
    private readonly List<(string AppKey, string[] AdUnits)> _initializations = new();
    private readonly TimeProvider _time;
    private readonly Log _log;
    private readonly CompositeDisposable _timers = new();
    private bool _rewardedVideoAvailable;

    public AdMediationSdk(TimeProvider gameTime, Log log)
    {
        _time = gameTime;
        _log = log;
    }

    public event Action<bool>? RewardedVideoAvailabilityChanged;
    public event Action? RewardedVideoAdStarted;
    public event Action? RewardedVideoAdEnded;
    public event Action? RewardedVideoAdClosed;
    public event Action? RewardedVideoAdRewarded;
    public event Action<AdMediationError>? RewardedVideoAdShowFailed;

    public IReadOnlyDictionary<string, string> MetaData => _metaData;

    public bool? Consent { get; private set; }

    /// <summary>Every initialisation call, in order, with its application key and ad units.</summary>
    public IReadOnlyList<(string AppKey, string[] AdUnits)> Initializations => _initializations;

    public bool IsApplicationPaused { get; private set; }

    public bool IsRewardedVideoAvailable => _rewardedVideoAvailable;

    public void SetMetaData(string key, string value) => _metaData[key] = value;

    public void SetConsent(bool consent) => Consent = consent;

    public void Init(string appKey, IReadOnlyList<string> adUnits)
    {
        if (string.IsNullOrWhiteSpace(appKey)) throw new ArgumentException("the application key is empty", nameof(appKey));
        var units = adUnits.ToArray();
        _initializations.Add((appKey, units));
        if (Array.IndexOf(units, RewardedVideo) >= 0) LoadRewardedVideo();
    }

    public void OnApplicationPause(bool paused) => IsApplicationPaused = paused;

    public void ShowRewardedVideo(string placement)
    {
        if (!_rewardedVideoAvailable)
        {
            RewardedVideoAdShowFailed?.Invoke(new AdMediationError(NoFillCode, $"no rewarded video is loaded for placement '{placement}'"));
            return;
        }
        SetAvailable(false);
        _log.Info($"ads: rewarded video shown for placement '{placement}'");
        RewardedVideoAdStarted?.Invoke();
        RewardedVideoAdEnded?.Invoke();
        RewardedVideoAdRewarded?.Invoke();
        RewardedVideoAdClosed?.Invoke();
        LoadRewardedVideo();
    }

    private void LoadRewardedVideo()
    {
        Observable.Timer(LoadTime, _time)
            .Subscribe(this, static (_, self) => self.SetAvailable(true))
            .AddTo(_timers);
    }

    private void SetAvailable(bool available)
    {
        if (_rewardedVideoAvailable == available) return;
        _rewardedVideoAvailable = available;
        RewardedVideoAvailabilityChanged?.Invoke(available);
    }

    public void Dispose() => _timers.Dispose();
}
