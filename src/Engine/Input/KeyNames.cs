namespace Zorvik.Engine.Input;

/// <summary>Key names: the stored form (the enum's own names) and the form shown to players.</summary>
public static class KeyNames
{
    private static readonly Dictionary<string, Key> ByName = Enum.GetValues<Key>().ToDictionary(k => k.ToString(), StringComparer.OrdinalIgnoreCase);

    /// <summary>A stored name back to its key; numbers and unknown names are no key.</summary>
    public static bool TryParse(string? name, out Key key)
    {
        key = default;
        return name != null && ByName.TryGetValue(name.Trim(), out key);
    }

    /// <summary>How prompts and the settings dialog write a key.</summary>
    public static string Display(Key key) => key switch
    {
        >= Key.D0 and <= Key.D9 => ((char)('0' + (key - Key.D0))).ToString(),
        Key.Left => "←",
        Key.Right => "→",
        Key.Up => "↑",
        Key.Down => "↓",
        Key.Escape => "Esc",
        Key.LeftShift => "Left Shift",
        Key.RightShift => "Right Shift",
        Key.LeftControl => "Left Ctrl",
        Key.RightControl => "Right Ctrl",
        Key.Delete => "Del",
        Key.Insert => "Ins",
        Key.PageUp => "Page Up",
        Key.PageDown => "Page Down",
        Key.Comma => ",",
        Key.Period => ".",
        Key.Semicolon => ";",
        Key.Quote => "'",
        Key.Slash => "/",
        Key.Backslash => "\\",
        Key.Minus => "-",
        Key.Equals => "=",
        Key.OpenBracket => "[",
        Key.CloseBracket => "]",
        Key.Grave => "`",
        _ => key.ToString(),
    };

    /// <summary>Keys written for a prompt: "Esc or P".</summary>
    public static string Join(IEnumerable<Key> keys) => string.Join(" or ", keys.Select(Display));
}
