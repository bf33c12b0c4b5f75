/*
 * Passes analytics events to the social SDK as app events, testing IsInitialized on each call
 * rather than queueing early ones, while a user id gets no further than a warning in the log.
 */
using Vextrel.Analytics.Sdk;
using Zorvik.Engine.Logging;

namespace Vextrel.Analytics;

/// <summary>The social-network app-events backend. Events sent before its SDK is ready are dropped silently.</summary>
public sealed class SocialEventsAnalytics : IAnalyticsService
{
    private readonly SocialEventsSdk _sdk;
    private readonly Log _log;

    public SocialEventsAnalytics(SocialEventsSdk sdk, Log log)
    {
        _sdk = sdk;
        _log = log;
    }

    public void TrackEvent(string eventName)
    {
        if (!_sdk.IsInitialized) return;
        _sdk.LogAppEvent(eventName, null, null);
    }

    public void TrackEvent(string eventName, IReadOnlyDictionary<string, object>? parameters)
    {
        if (!_sdk.IsInitialized) return;
        // Events from this overload carry the value 1 even when parameters is null; the name-only
        // overload sends no value.
        _sdk.LogAppEvent(eventName, 1f, parameters);
    }

    public void SetUserId(string userId) =>
        _log.Warning($"{nameof(SocialEventsAnalytics)}: SetUserId is NotImplemented, data userId = '{userId}' is lost");
}
