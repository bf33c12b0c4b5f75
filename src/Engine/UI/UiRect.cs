using System.Numerics;
using Zorvik.Engine.Scene;

namespace Zorvik.Engine.UI;

/// <summary>
/// Where a UI element sits inside its parent: anchors (0..1 of the parent rect, y down), a pivot,
/// a position and a size in reference pixels (scaled by the canvas), and a visual scale about the
/// pivot that its children inherit. An object without a rect fills its parent.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 AnchorMin { get; set => SetUi(ref field, value); } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set => SetUi(ref field, value); } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set => SetUi(ref field, value); } = new(0.5f, 0.5f);

    /// <summary>Offset of the pivot from its anchor point, in reference pixels.</summary>
    public Vector2 Position { get; set => SetUi(ref field, value); }

    /// <summary>Size in reference pixels, added to the anchors' span (so 0 on stretched axes means "as wide as the anchors").</summary>
    public Vector2 Size { get; set => SetUi(ref field, value); } = new(100f, 100f);

    /// <summary>Visual scale about the pivot (popups grow in with it); hit-testing follows it.</summary>
    public float Scale { get; set => SetUi(ref field, value); } = 1f;

    /// <summary>Anchors both corners at one point of the parent (a fixed-size element).</summary>
    public void AnchorAt(Vector2 anchor)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
    }

    /// <summary>Fills the parent, inset by the given margins in reference pixels.</summary>
    public void Stretch(float left = 0f, float top = 0f, float right = 0f, float bottom = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Size = new Vector2(-left - right, -top - bottom);
        Position = new Vector2(left, top) + Size * Pivot;
    }

    /// <summary>The element's rectangle on the screen of the current frame.</summary>
    public UiBounds ScreenRect => UiGeometry.Resolve(Owner).Screen;
}
