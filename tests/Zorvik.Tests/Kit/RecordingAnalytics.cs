using Vextrel.Analytics;

namespace Zorvik.Tests;

/// <summary>Every analytics call, with a snapshot taken by the test at the moment of the call.</summary>
public sealed class RecordingAnalytics : IAnalyticsService
{
    public Func<object?>? Snapshot { get; set; }

    public List<(string Name, IReadOnlyDictionary<string, object>? Parameters, object? Snapshot)> Events { get; } = new();

    public void TrackEvent(string eventName) => Events.Add((eventName, null, Snapshot?.Invoke()));

    public void TrackEvent(string eventName, IReadOnlyDictionary<string, object>? parameters) =>
        Events.Add((eventName, parameters == null ? null : new Dictionary<string, object>(parameters), Snapshot?.Invoke()));

    public void SetUserId(string userId)
    {
    }
}
