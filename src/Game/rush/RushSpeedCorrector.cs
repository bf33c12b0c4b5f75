using R3;
using Zorvik.Core;
using Zorvik.Engine.Time;

namespace Zorvik.Rushes;

/// <summary>The ceiling's rising descent speed in a rush: from the slowest to the top speed over the ramp, then steady.</summary>
public sealed class RushSpeedCorrector
{
    /// <summary>The speed is worked out twice a second, not every frame.</summary>
    public static readonly TimeSpan Period = TimeSpan.FromSeconds(0.5);

    private readonly RushConfig _config;
    private readonly GameClock _clock;

    public RushSpeedCorrector(RushConfig config, GameClock clock)
    {
        _config = config;
        _clock = clock;
    }

    /// <summary>Metres per second every 0.5 s of game time, the first 0.5 s after subscribing; each subscription has its own clock.</summary>
    public Observable<float> GetCorrectedMoverSpeed() =>
        Observable.Defer(() =>
        {
            var start = _clock.Time;
            return Observable.Interval(Period, _clock.TimeProvider)
                .Select((self: this, start), static (_, s) => s.self.SpeedAt(s.self._clock.Time - s.start));
        });

    /// <summary>The speed <paramref name="seconds"/> into the ramp; a ramp of no length gives the top speed at once.</summary>
    public float SpeedAt(double seconds)
    {
        var ramp = _config.timeToMaxSpeedSec;
        var t = ramp > 0f ? Math.Clamp(seconds / ramp, 0d, 1d) : 1d;
        return (float)(_config.minSpeed + (_config.maxSpeed - _config.minSpeed) * t);
    }
}
