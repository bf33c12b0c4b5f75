using Zorvik.Engine.Rendering;
using Zorvik.Engine.Scene;

namespace Zorvik.Engine.UI;

public enum UiFillMethod
{
    None,
    Horizontal,
    Vertical,
}

/// <summary>
/// A filled rectangle with rounded corners, an optional outline, drop shadow and lower "lip", or a
/// sprite; a horizontal fill makes it a bar (fill amount 0..1).
/// </summary>
public sealed class UiImage : Component
{
    private float _fillAmount = 1f;

    public Rgba Color { get; set; } = Rgba.White;

    public Sprite? Sprite { get; set; }

    /// <summary>Tint multiplied into the sprite's pixels (white shows it as it is).</summary>
    public Rgba SpriteTint { get; set; } = Rgba.White;

    /// <summary>Corner radius in reference pixels.</summary>
    public float CornerRadius { get; set; }

    public Rgba OutlineColor { get; set; } = Rgba.Transparent;

    public float OutlineWidth { get; set; }

    /// <summary>Soft shadow below the shape, its spread in reference pixels (0: none).</summary>
    public float Shadow { get; set; }

    /// <summary>A darker band under the shape, in reference pixels, that makes buttons look pressable.</summary>
    public float Lip { get; set; }

    public UiFillMethod FillMethod { get; set; } = UiFillMethod.None;

    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
    }

    /// <summary>Fits the sprite into the rect without stretching it.</summary>
    public bool PreserveAspect { get; set; } = true;

    /// <summary>Whether the image catches the pointer (panels that must not let presses through).</summary>
    public bool RaycastTarget { get; set => SetUi(ref field, value); }
}
