using System.Numerics;
using Zorvik.Engine.Scene;

namespace Zorvik.Engine.UI;

/// <summary>
/// A UI root. Layouts are authored at a reference resolution of 1280×720 and scaled by
/// min(width/1280, height/720), so nothing is cut off from 800×600 to 3840×2160; anchors keep
/// elements at their edges. Canvases draw in ascending sort order (HUD, popups, overlay).
/// </summary>
public sealed class UiCanvas : Component
{
    public const float ReferenceWidth = 1280f;
    public const float ReferenceHeight = 720f;

    public int SortOrder { get; set; }

    public Vector2 ReferenceResolution { get; set => SetUi(ref field, value); } = new(ReferenceWidth, ReferenceHeight);

    /// <summary>Screen pixels per reference pixel for a screen of the given size.</summary>
    public float ScaleFor(int screenWidth, int screenHeight)
    {
        var w = Math.Max(1, screenWidth) / Math.Max(1f, ReferenceResolution.X);
        var h = Math.Max(1, screenHeight) / Math.Max(1f, ReferenceResolution.Y);
        return MathF.Min(w, h);
    }

    protected internal override void OnCreated() => Scene.Runtime.Ui.RegisterCanvas(this);

    protected internal override void OnDestroyed() => Scene.Runtime.Ui.UnregisterCanvas(this);
}
