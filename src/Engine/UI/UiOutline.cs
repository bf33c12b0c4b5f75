using Zorvik.Engine.Rendering;
using Zorvik.Engine.Scene;

namespace Zorvik.Engine.UI;

/// <summary>A ring drawn around the object's rect (a marking that can be switched on and off).</summary>
public sealed class UiOutline : Component
{
    public Rgba Color { get; set; } = new(1f, 0.84f, 0.2f);

    /// <summary>Ring thickness in reference pixels.</summary>
    public float Width { get; set; } = 4f;

    /// <summary>How far outside the rect the ring sits, in reference pixels.</summary>
    public float Distance { get; set; } = 4f;

    public float CornerRadius { get; set; } = 16f;
}
