using System.Globalization;
using R3;
using Vextrel.AdService.Interfaces;
using Zorvik.Engine.Logging;
using Zorvik.Engine.Time;

namespace Zorvik.Economy;

/// <summary>
/// The reward-video gate: every reward the game gives for a video, and every unrewarded break,
/// goes through here. Availability and loading errors come from the ad network's adapter; the
/// reward itself is granted at once, and the time of each break is kept for spacing them out.
/// </summary>
public sealed class AdStatisticService : IRewardedVideoService, IAdInfoService
{
    public const double RoundSpacingSeconds = 60.0;
    public const double RushSpacingSeconds = 120.0;

    private readonly IRewardedVideoService _rewardedVideoService;
    private readonly GameClock _clock;
    private readonly Log _log;

    /// <param name="rewardedVideoService">The ad network's adapter; only its availability and errors are used.</param>
    public AdStatisticService(IRewardedVideoService rewardedVideoService, GameClock clock, Log log)
    {
        _rewardedVideoService = rewardedVideoService;
        _clock = clock;
        _log = log;
    }

    public Observable<Exception> LoadingErrors => _rewardedVideoService.LoadingErrors;

    public ReadOnlyReactiveProperty<bool> IsLoaded => _rewardedVideoService.IsLoaded;

    public float LastShownTime { get; private set; }

    public bool TimeToShowAds => SinceLastShown() > RoundSpacingSeconds;

    public bool TimeToShowAdsInRush => SinceLastShown() > RushSpacingSeconds;

    /// <summary>
    /// One value (the reward), then completion, on each subscription; no video is played. The
    /// subscriber has its value before the break's time is written.
    /// </summary>
    public Observable<Unit> Show(string placement) =>
        Observable.Return(Unit.Default).Do(this, onCompleted: static (_, self) => self.Shown());

    private void Shown()
    {
        LastShownTime = (float)_clock.Time;
        _log.Info(string.Format(CultureInfo.InvariantCulture, "last shown time wrote, time={0:0.###}", LastShownTime));
    }

    // The difference in single precision, as the break times are kept.
    private double SinceLastShown() => (float)_clock.Time - LastShownTime;
}
