/*
 * Holds a parameter's value in the one field that its kind selects, with factories that leave the
 * other fields at zero or null.
 */
namespace Vextrel.Analytics.Sdk;

public enum AppAnalyticsParameterKind
{
    Integer,
    Double,
    Text,
}

/// <summary>One typed parameter of an app-analytics event.</summary>
public readonly record struct AppAnalyticsParameter(string Name, AppAnalyticsParameterKind Kind, long IntegerValue, double DoubleValue, string? TextValue)
{
    /// <summary>
    /// Read Kind before any value: a zero in DoubleValue here means unused, not a measured 0.
    /// </summary>
    public static AppAnalyticsParameter Integer(string name, long value) => new(name, AppAnalyticsParameterKind.Integer, value, 0, null);

    public static AppAnalyticsParameter Double(string name, double value) => new(name, AppAnalyticsParameterKind.Double, 0, value, null);

    public static AppAnalyticsParameter Text(string name, string value) => new(name, AppAnalyticsParameterKind.Text, 0, 0, value);
}
