/*
 * Passes events on to the app-analytics SDK, which accepts only integer, double and text
 * parameters. An event with a map is converted completely before the SDK is called, so one bad
 * value means the whole event is not sent. The user id goes straight through and is kept by the
 * SDK, not here.
 */
using System.Globalization;
using Vextrel.Analytics.Sdk;
using Zorvik.Engine.Logging;

namespace Vextrel.Analytics;

/// <summary>The app-analytics backend: converts each parameter to one of the SDK's three kinds.</summary>
public sealed class AppAnalytics : IAnalyticsService
{
    private const string Prefix = "[AppAnalytics] ";

    private readonly AppAnalyticsSdk _sdk;
    private readonly Log _log;

    public AppAnalytics(AppAnalyticsSdk sdk, Log log)
    {
        _sdk = sdk;
        _log = log;
    }

    public void TrackEvent(string eventName) => _sdk.LogEvent(eventName);

    public void TrackEvent(string eventName, IReadOnlyDictionary<string, object>? parameters)
    {
        if (parameters == null)
        {
            _sdk.LogEvent(eventName);
            return;
        }
        // Sized from the map and filled in its enumeration order, so the SDK writes parameters in
        // that same order.
        var converted = new AppAnalyticsParameter[parameters.Count];
        var i = 0;
        foreach (var (key, value) in parameters) converted[i++] = Convert(key, value);
        _sdk.LogEvent(eventName, converted);
    }

    public void SetUserId(string userId) => _sdk.SetUserId(userId);

    /// <summary>
    /// The runtime type picks the kind: byte 5 becomes integer 5, 2.5m becomes double 2.5, true
    /// becomes the text "True". Null and types not listed, such as short or an enum, match no case
    /// and end in the exception.
    /// </summary>
    private AppAnalyticsParameter Convert(string key, object? value)
    {
        switch (value)
        {
            case int v: return AppAnalyticsParameter.Integer(key, v);
            case byte v: return AppAnalyticsParameter.Integer(key, v);
            case long v: return AppAnalyticsParameter.Integer(key, v);
            case decimal v: return AppAnalyticsParameter.Double(key, (double)v);
            case double v: return AppAnalyticsParameter.Double(key, v);
            case float v: return AppAnalyticsParameter.Double(key, v);
            case bool v: return AppAnalyticsParameter.Text(key, v.ToString(CultureInfo.InvariantCulture));
            case string v: return AppAnalyticsParameter.Text(key, v);
        }
        var message = $"{Prefix}can't cast parameter's value '{key}' = '{System.Convert.ToString(value, CultureInfo.InvariantCulture)}'";
        _log.Info(message);
        throw new ArgumentOutOfRangeException(null, message);
    }
}
