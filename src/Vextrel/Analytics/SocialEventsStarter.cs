using R3;
using Vextrel.Analytics.Sdk;

namespace Vextrel.Analytics;

/// <summary>
/// Starts the social SDK. Until its callback a subscriber receives false; then true and completion,
/// so a cold start reports twice, false then true.
/// </summary>
public sealed class SocialEventsStarter : IAnalyticsStarter, IDisposable
{
    private readonly BehaviorSubject<bool> _wasInitialized = new(false);
    private readonly SocialEventsSdk _sdk;

    public SocialEventsStarter(SocialEventsSdk sdk)
    {
        _sdk = sdk;
    }

    public Observable<bool> Initialize()
    {
        if (_sdk.IsInitialized) return Observable.Return(true);
        if (!_sdk.IsInitializing)
        {
            _sdk.Init(() =>
            {
                _wasInitialized.OnNext(true);
                _wasInitialized.OnCompleted();
            });
        }
        return _wasInitialized;
    }

    public void Dispose() => _wasInitialized.Dispose();
}
