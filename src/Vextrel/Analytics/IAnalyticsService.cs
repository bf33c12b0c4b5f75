namespace Vextrel.Analytics;

/// <summary>
/// Reports named events with a small map of parameters. Calls are synchronous and may throw
/// (a parameter value a backend cannot carry); map order is the order of insertion.
/// </summary>
public interface IAnalyticsService
{
    void TrackEvent(string eventName);

    void TrackEvent(string eventName, IReadOnlyDictionary<string, object>? parameters);

    void SetUserId(string userId);
}
