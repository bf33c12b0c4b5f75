/*
 * Hands events unchanged to the engine's channel, which writes them to the log.
 */
using Vextrel.Analytics.Sdk;
using Zorvik.Engine.Logging;

namespace Vextrel.Analytics;

/// <summary>The engine's own analytics backend; its results are not checked.</summary>
public sealed class EngineAnalytics : IAnalyticsService
{
    private readonly EngineAnalyticsChannel _channel;
    private readonly Log _log;

    public EngineAnalytics(EngineAnalyticsChannel channel, Log log)
    {
        _channel = channel;
        _log = log;
    }

    /// <summary>
    /// The result is discarded, so an empty name, which the channel answers with InvalidData,
    /// disappears without an error.
    /// </summary>
    public void TrackEvent(string eventName) => _channel.CustomEvent(eventName);

    public void TrackEvent(string eventName, IReadOnlyDictionary<string, object>? parameters) => _channel.CustomEvent(eventName, parameters);

    /// <summary>
    /// Warns instead of throwing, because an exception here would stop a composite from reaching
    /// the backends after this one.
    /// </summary>
    public void SetUserId(string userId) =>
        _log.Warning($"{nameof(EngineAnalytics)}: user ids are not supported by the engine's analytics, '{userId}' is not sent");
}
