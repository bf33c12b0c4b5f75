using Vextrel.Analytics;

namespace Zorvik.Tests;

/// <summary>
/// Every analytics call, with a snapshot taken by the test at the moment of the call. With
/// <see cref="Refusal"/> set it refuses each call after noting it, as a failing backend would.
/// </summary>
public sealed class RecordingAnalytics : IAnalyticsService
{
    public Func<object?>? Snapshot { get; set; }

    public Exception? Refusal { get; set; }

    public List<(string Name, IReadOnlyDictionary<string, object>? Parameters, object? Snapshot)> Events { get; } = new();

    public List<(string UserId, object? Snapshot)> UserIds { get; } = new();

    public void TrackEvent(string eventName)
    {
        Events.Add((eventName, null, Snapshot?.Invoke()));
        Refuse();
    }

    public void TrackEvent(string eventName, IReadOnlyDictionary<string, object>? parameters)
    {
        Events.Add((eventName, parameters == null ? null : new Dictionary<string, object>(parameters), Snapshot?.Invoke()));
        Refuse();
    }

    public void SetUserId(string userId)
    {
        UserIds.Add((userId, Snapshot?.Invoke()));
        Refuse();
    }

    private void Refuse()
    {
        if (Refusal != null) throw Refusal;
    }
}
