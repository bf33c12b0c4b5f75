/*
 * Turns each analytics call into readable log lines and keeps no state between calls, an event
 * with parameters giving a header, one line per parameter and a separator.
 */
using System.Globalization;
using Zorvik.Engine.Logging;

namespace Vextrel.Analytics;

/// <summary>Development builds: writes every event to the log instead of reporting it.</summary>
public sealed class AnalyticsLogMock : IAnalyticsService
{
    public const string Prefix = "[AnalyticsLogMock] ";
    public const string Separator = "----------------------------------------------------------";

    private readonly Log _log;

    public AnalyticsLogMock(Log log)
    {
        _log = log;
    }

    public void TrackEvent(string eventName) => _log.Info($"{Prefix}event = '{eventName}'");

    public void TrackEvent(string eventName, IReadOnlyDictionary<string, object>? parameters)
    {
        // A null map logs nothing, not even the event name, unlike the overload without
        // parameters.
        if (parameters == null) return;
        _log.Info(string.Format(CultureInfo.InvariantCulture, Prefix + "event = '{0}', params count = {1}", eventName, parameters.Count));
        // Numbers start at 1 and are padded to two digits, so the first parameter reads #01 and
        // the tenth #10.
        var n = 1;
        foreach (var (key, value) in parameters)
            _log.Info(string.Format(CultureInfo.InvariantCulture, "param #{0:00} '{1}' = '{2}'", n++, key, value));
        _log.Info(Separator);
    }

    public void SetUserId(string userId) => _log.Info($"{Prefix}user id set to '{userId}'");
}
