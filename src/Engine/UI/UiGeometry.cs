using System.Numerics;
using Zorvik.Engine.Scene;

namespace Zorvik.Engine.UI;

/// <summary>
/// An element's resolved place: its layout rectangle (before visual scales) and the accumulated
/// visual transform screen = layout × K + Offset, plus the canvas's reference-to-screen scale.
/// </summary>
public readonly struct UiPlacement
{
    public UiPlacement(UiBounds layout, float k, Vector2 offset, float canvasScale)
    {
        Layout = layout;
        K = k;
        Offset = offset;
        CanvasScale = canvasScale;
    }

    public UiBounds Layout { get; }

    public float K { get; }

    public Vector2 Offset { get; }

    public float CanvasScale { get; }

    /// <summary>Screen pixels per reference pixel at this element (canvas scale times visual scales).</summary>
    public float PixelScale => CanvasScale * K;

    public UiBounds Screen => new(Layout.X * K + Offset.X, Layout.Y * K + Offset.Y, Layout.Width * K, Layout.Height * K);
}

/// <summary>Rect maths shared by input routing and drawing; pure, allocation-free.</summary>
public static class UiGeometry
{
    /// <summary>The placement of a canvas root for a screen of the given size.</summary>
    public static UiPlacement Root(UiCanvas canvas, int screenWidth, int screenHeight) =>
        new(new UiBounds(0f, 0f, screenWidth, screenHeight), 1f, Vector2.Zero, canvas.ScaleFor(screenWidth, screenHeight));

    /// <summary>The placement of <paramref name="child"/> inside a parent placed at <paramref name="parent"/>.</summary>
    public static UiPlacement Child(in UiPlacement parent, SceneObject child)
    {
        var rect = child.GetComponent<UiRect>();
        if (rect == null || !rect.Enabled) return parent;
        var s = parent.CanvasScale;
        var p = parent.Layout;
        var stack = child.Parent?.GetComponent<UiStack>();
        float x, y, w, h;
        if (stack != null && stack.Enabled && child.ActiveSelf)
        {
            var slot = stack.SlotOf(child, p, s);
            if (stack.Axis == UiStackAxis.Horizontal)
            {
                (y, h) = AxisPlace(p.Y, p.Height, rect.AnchorMin.Y, rect.AnchorMax.Y, rect.Pivot.Y, rect.Position.Y, rect.Size.Y, s);
                x = slot.Start;
                w = slot.Length;
            }
            else
            {
                (x, w) = AxisPlace(p.X, p.Width, rect.AnchorMin.X, rect.AnchorMax.X, rect.Pivot.X, rect.Position.X, rect.Size.X, s);
                y = slot.Start;
                h = slot.Length;
            }
        }
        else
        {
            (x, w) = AxisPlace(p.X, p.Width, rect.AnchorMin.X, rect.AnchorMax.X, rect.Pivot.X, rect.Position.X, rect.Size.X, s);
            (y, h) = AxisPlace(p.Y, p.Height, rect.AnchorMin.Y, rect.AnchorMax.Y, rect.Pivot.Y, rect.Position.Y, rect.Size.Y, s);
        }
        var layout = new UiBounds(x, y, w, h);
        var f = rect.Scale;
        if (f == 1f) return new UiPlacement(layout, parent.K, parent.Offset, s);
        // Scale about the pivot in layout space, then apply the parent's transform.
        var pivot = new Vector2(x + w * rect.Pivot.X, y + h * rect.Pivot.Y);
        var k = parent.K * f;
        var offset = pivot * (1f - f) * parent.K + parent.Offset;
        return new UiPlacement(layout, k, offset, s);
    }

    private static (float Start, float Length) AxisPlace(float parentStart, float parentLength, float aMin, float aMax, float pivot, float pos, float size, float s)
    {
        var anchorStart = parentStart + parentLength * aMin;
        var span = parentLength * (aMax - aMin);
        var length = MathF.Max(0f, span + size * s);
        var pivotAt = anchorStart + span * pivot + pos * s;
        return (pivotAt - length * pivot, length);
    }

    /// <summary>Resolves an object's placement by walking up to its canvas (or the screen, without one).</summary>
    public static UiPlacement Resolve(SceneObject o)
    {
        var input = o.Scene.Runtime.Input;
        return Resolve(o, input.ScreenWidth, input.ScreenHeight);
    }

    public static UiPlacement Resolve(SceneObject o, int screenWidth, int screenHeight)
    {
        var canvas = o.GetComponent<UiCanvas>();
        if (canvas != null) return Root(canvas, screenWidth, screenHeight);
        if (o.Parent == null)
            return new UiPlacement(new UiBounds(0f, 0f, screenWidth, screenHeight), 1f, Vector2.Zero, 1f);
        var parent = Resolve(o.Parent, screenWidth, screenHeight);
        return Child(parent, o);
    }
}
