using System.Numerics;
using Zorvik.Engine.Scene;

namespace Zorvik.World;

/// <summary>
/// Keeps far scenery behind the view and lets it drift slower than the view: its children move
/// by (1 − <see cref="follow"/>) of the view's motion and repeat every <see cref="span"/> metres
/// vertically, so a fall of any length passes scenery without end.
/// </summary>
public sealed class BackdropScroller : Component
{
    /// <summary>The view to stay behind (the camera rig).</summary>
    public SceneObject? view;

    /// <summary>1 rides with the view (infinitely far); 0 stands still in the world.</summary>
    public float follow = 0.8f;

    /// <summary>Vertical period of the repeating scenery.</summary>
    public float span = 48f;

    private Vector3[] _bases = Array.Empty<Vector3>();

    protected override void OnCreated()
    {
        _bases = new Vector3[Owner.Children.Count];
        for (var i = 0; i < _bases.Length; i++) _bases[i] = Owner.Children[i].LocalPosition;
    }

    protected override void LateUpdate() => Place();

    public void Place()
    {
        if (view == null) return;
        var at = view.WorldPosition;
        Owner.WorldPosition = new Vector3(at.X, at.Y, 0f);
        var lag = 1f - follow;
        var children = Owner.Children;
        for (var i = 0; i < _bases.Length && i < children.Count; i++)
        {
            var b = _bases[i];
            var y = Wrap(b.Y - at.Y * lag, span);
            children[i].LocalPosition = new Vector3(b.X - at.X * lag, y, b.Z);
        }
    }

    private static float Wrap(float y, float span)
    {
        if (span <= 0f) return y;
        var half = span / 2f;
        var r = (y + half) % span;
        if (r < 0f) r += span;
        return r - half;
    }
}
