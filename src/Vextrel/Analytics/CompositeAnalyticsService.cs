namespace Vextrel.Analytics;

/// <summary>
/// Forwards every call to each backend in list order. A backend that throws stops the loop:
/// the error reaches the caller and later backends do not see that call.
/// </summary>
public sealed class CompositeAnalyticsService : IAnalyticsService
{
    private readonly IReadOnlyList<IAnalyticsService> _services;

    public CompositeAnalyticsService(IReadOnlyList<IAnalyticsService> services)
    {
        _services = services;
    }

    public IReadOnlyList<IAnalyticsService> Services => _services;

    public void TrackEvent(string eventName)
    {
        foreach (var s in _services) s.TrackEvent(eventName);
    }

    public void TrackEvent(string eventName, IReadOnlyDictionary<string, object>? parameters)
    {
        foreach (var s in _services) s.TrackEvent(eventName, parameters);
    }

    public void SetUserId(string userId)
    {
        foreach (var s in _services) s.SetUserId(userId);
    }
}
