using Zorvik.Engine.Scene;

namespace Vextrel.Analytics;

/// <summary>Sends an analytics event from a user-interface event wired in the scene.</summary>
public sealed class AnalyticsEventHandlerComponent : Component
{
    public string eventNameValue = "";
    public string paramNameValue = "";
    public string value = "";

    private IAnalyticsService? _analytics;

    public string Value
    {
        set => this.value = value;
    }

    public void Init(IAnalyticsService analytics) => _analytics = analytics;

    public void TrackEvent(string eventName) => Analytics.TrackEvent(eventName);

    /// <summary>Sends <see cref="eventNameValue"/>, with the one parameter <see cref="paramNameValue"/> = <see cref="value"/> unless the name is empty.</summary>
    public void Track()
    {
        var parameters = new Dictionary<string, object>();
        if (!string.IsNullOrEmpty(paramNameValue)) parameters[paramNameValue] = value;
        Analytics.TrackEvent(eventNameValue, parameters);
    }

    private IAnalyticsService Analytics =>
        _analytics ?? throw new InvalidOperationException($"{nameof(AnalyticsEventHandlerComponent)} on '{Owner.Name}' was not injected");
}
