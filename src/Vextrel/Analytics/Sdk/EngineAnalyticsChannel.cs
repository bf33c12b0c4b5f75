/*
 * Formats a custom event as one line of text and writes it to the engine log, returning whether
 * the name was usable.
 */
using System.Globalization;
using System.Text;
using Zorvik.Engine.Logging;

namespace Vextrel.Analytics.Sdk;

public enum EngineAnalyticsResult
{
    Ok,
    InvalidData,
}

/// <summary>The engine's own analytics: custom events go to the engine log.</summary>
public sealed class EngineAnalyticsChannel
{
    private readonly Log _log;
    /// <summary>
    /// Reused and cleared for each event, so calls must not overlap on different threads.
    /// </summary>
    private readonly StringBuilder _text = new();

    public EngineAnalyticsChannel(Log log)
    {
        _log = log;
    }

    public EngineAnalyticsResult CustomEvent(string name, IReadOnlyDictionary<string, object>? parameters = null)
    {
        if (string.IsNullOrEmpty(name)) return EngineAnalyticsResult.InvalidData;
        _text.Clear().Append("engine analytics: '").Append(name).Append('\'');
        if (parameters != null)
        {
            // Still true after the loop when the map was empty, which leaves out both braces. Two
            // entries give: engine analytics: 'win' {level=3, mode=easy}
            var first = true;
            foreach (var (key, value) in parameters)
            {
                _text.Append(first ? " {" : ", ").Append(key).Append('=').Append(Convert.ToString(value, CultureInfo.InvariantCulture));
                first = false;
            }
            if (!first) _text.Append('}');
        }
        _log.Info(_text.ToString());
        return EngineAnalyticsResult.Ok;
    }
}
