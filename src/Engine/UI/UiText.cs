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

    public string Text
    {
        get => _text;
        set => _text = value ?? "";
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

    public override string ToString() => _text;
}
