using Zorvik.Engine.Rendering;
using Zorvik.Engine.Scene;

namespace Zorvik.Engine.UI;

public enum UiTextAlign
{
    Left,
    Center,
    Right,
}

public enum UiTextVerticalAlign
{
    Top,
    Middle,
    Bottom,
}

/// <summary>
/// A text label drawn in its rect. "&lt;sprite=N/&gt;" in the text draws inline sprite N (the
/// text's default symbol when none is set).
/// </summary>
public sealed class UiText : Component
{
    private string _text = "";
    private int _shownLength = -1;
    private string? _shown;
    private Func<string>? _maker;

    /// <summary>The text on show (for a partly shown text, its leading characters).</summary>
    public string Text
    {
        get
        {
            Settle();
            return _shownLength < 0 ? _text : _shown ??= _text[.._shownLength];
        }
        set => Set(value ?? "", -1);
    }

    /// <summary>
    /// Shows the first <paramref name="length"/> characters of <paramref name="text"/>. Their string is
    /// made only when <see cref="Text"/> is read (drawing reads it; a headless game does not), so a line
    /// revealed word by word makes no string per word.
    /// </summary>
    public void ShowLeading(string text, int length)
    {
        text ??= "";
        if (length >= text.Length) length = -1;
        else length = Math.Max(0, length);
        if (_maker == null && ReferenceEquals(text, _text) && length == _shownLength) return;
        Set(text, length);
    }

    /// <summary>
    /// Shows the text <paramref name="maker"/> makes, made when <see cref="Text"/> is first read: a
    /// number that counts up every frame makes a string only for the frames that are drawn. The maker
    /// reads the state of its owner as it is then, so that state must not change until it is set again.
    /// </summary>
    public void ShowMade(Func<string> maker)
    {
        _maker = maker;
        _shownLength = -1;
        _shown = null;
    }

    /// <summary>Makes a text that <see cref="ShowMade"/> left to be made, now.</summary>
    public void Settle()
    {
        if (_maker is not { } maker) return;
        _maker = null;
        _text = maker() ?? "";
    }

    private void Set(string text, int shownLength)
    {
        _maker = null;
        _text = text;
        _shownLength = shownLength;
        _shown = null;
    }

    /// <summary>Font size in reference pixels.</summary>
    public float FontSize { get; set; } = 28f;

    public Rgba Color { get; set; } = Rgba.White;

    public UiTextAlign Align { get; set; } = UiTextAlign.Center;

    public UiTextVerticalAlign VerticalAlign { get; set; } = UiTextVerticalAlign.Middle;

    public bool Wrap { get; set; }

    /// <summary>Room kept free left and right inside the rect, in reference pixels.</summary>
    public float Padding { get; set; }

    public bool Bold { get; set; }

    /// <summary>A soft dark shadow under the glyphs (legible over the 3D scene).</summary>
    public bool Shadow { get; set; }

    public Rgba OutlineColor { get; set; } = Rgba.Transparent;

    /// <summary>Outline thickness in reference pixels (0: none).</summary>
    public float OutlineWidth { get; set; }

    /// <summary>Sprites for "&lt;sprite=N/&gt;" tags, by index.</summary>
    public List<Sprite> InlineSprites { get; set; } = new();

    public override string ToString() => Text;
}
