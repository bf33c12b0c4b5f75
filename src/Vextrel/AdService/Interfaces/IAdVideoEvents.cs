/*
 * Exposes a video's start and end as streams that carry no data.
 */
using R3;

namespace Vextrel.AdService.Interfaces;

public interface IAdVideoEvents
{
    Observable<Unit> VideoStarted { get; }

    Observable<Unit> VideoEnded { get; }
}

public interface IRewardedVideoEvents : IAdVideoEvents
{
}
