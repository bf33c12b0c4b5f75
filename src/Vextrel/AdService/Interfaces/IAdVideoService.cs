using R3;

namespace Vextrel.AdService.Interfaces;

public interface IAdVideoService
{
    Observable<Exception> LoadingErrors { get; }

    /// <summary>Whether a video is ready to be shown.</summary>
    ReadOnlyReactiveProperty<bool> IsLoaded { get; }

    /// <summary>Shows a video for <paramref name="placement"/>; completes when it is closed.</summary>
    Observable<Unit> Show(string placement);
}

public interface IRewardedVideoService : IAdVideoService
{
}
