/*
 * Copies a template from left to right, replacing each brace pair with a parameter's value or with
 * the option Choose picks for that value. Inserted text is not scanned again, so braces inside a
 * value come out literally. Both methods work on their arguments alone and keep no state between
 * calls.
 */
using System.Text;

namespace Zorvik.Engine.Localization;

/// <summary>
/// Fills "{NAME}" (or "{[NAME]}") placeholders; unknown names stay as written. A placeholder can
/// also pick a text by value: "{STATE|1:On|0:Off}" (an option without a value is the fallback).
/// </summary>
public static class TextTemplate
{
    public static string Format(string template, IReadOnlyDictionary<string, string> parameters)
    {
        if (parameters.Count == 0 || template.IndexOf('{') < 0) return template;
        var sb = new StringBuilder(template.Length + 16);
        var i = 0;
        while (i < template.Length)
        {
            var open = template.IndexOf('{', i);
            if (open < 0)
            {
                sb.Append(template, i, template.Length - i);
                break;
            }
            var close = template.IndexOf('}', open + 1);
            if (close < 0)
            {
                sb.Append(template, i, template.Length - i);
                break;
            }
            sb.Append(template, i, open - i);
            var body = template.AsSpan(open + 1, close - open - 1);
            var bar = body.IndexOf('|');
            var name = bar < 0 ? body : body[..bar];
            // The length check keeps a lone "[" away from the slice, which would throw on it.
            if (name.Length >= 2 && name[0] == '[' && name[^1] == ']') name = name[1..^1];
            if (parameters.TryGetValue(name.ToString(), out var value))
                sb.Append(bar < 0 ? value : Choose(body[(bar + 1)..], value));
            else sb.Append(template, open, close - open + 1);
            i = close + 1;
        }
        return sb.ToString();
    }

    /// <summary>
    /// An exact match wins even when a fallback stands before it: "Off|1:On" gives "On" for "1" and
    /// "Off" for "2". Without a fallback, an unmatched value is returned itself.
    /// </summary>
    private static string Choose(ReadOnlySpan<char> options, string value)
    {
        string? fallback = null;
        foreach (var range in options.Split('|'))
        {
            var option = options[range];
            var colon = option.IndexOf(':');
            if (colon < 0)
            {
                fallback ??= option.ToString();
                continue;
            }
            // Splitting at the first colon lets a text contain more: "1:10:30" gives "10:30" for
            // "1".
            if (option[..colon].SequenceEqual(value)) return option[(colon + 1)..].ToString();
        }
        return fallback ?? value;
    }
}
