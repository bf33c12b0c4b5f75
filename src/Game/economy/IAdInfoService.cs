namespace Zorvik.Economy;

/// <summary>When the last video break happened, so that rounds and rushes can space theirs out.</summary>
public interface IAdInfoService
{
    /// <summary>Seconds of game time at which the last reward stream completed; 0 until the first.</summary>
    float LastShownTime { get; }

    /// <summary>More than 60 seconds of game time have passed since <see cref="LastShownTime"/>.</summary>
    bool TimeToShowAds { get; }

    /// <summary>More than 120 seconds of game time have passed since <see cref="LastShownTime"/>.</summary>
    bool TimeToShowAdsInRush { get; }
}
