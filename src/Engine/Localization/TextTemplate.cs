using System.Text;

namespace Zorvik.Engine.Localization;

/// <summary>Fills "{NAME}" (or "{[NAME]}") placeholders; unknown names stay as written.</summary>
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
            var name = template.AsSpan(open + 1, close - open - 1);
            if (name.Length >= 2 && name[0] == '[' && name[^1] == ']') name = name[1..^1];
            if (parameters.TryGetValue(name.ToString(), out var value)) sb.Append(value);
            else sb.Append(template, open, close - open + 1);
            i = close + 1;
        }
        return sb.ToString();
    }
}
