using System.Numerics;
using Zorvik.Engine.Scene;

namespace Zorvik.Engine.Rendering;

/// <summary>
/// A soft round shadow on the first solid surface below its object, the cue for where a falling
/// object will land. It looks for the surface after physics each frame; the renderer draws it
/// fainter and wider the farther the surface is.
/// </summary>
public sealed class DropShadow : Component
{
    /// <summary>Radius on the ground right under the object, in metres.</summary>
    public float Radius { get; set; } = 0.45f;

    /// <summary>Reach into and out of the screen against <see cref="Radius"/>: above 1 it spans more of a slab's top, seen from the front at a low angle.</summary>
    public float DepthScale { get; set; } = 1f;

    /// <summary>Darkness right under the object, 0 to 1.</summary>
    public float Opacity { get; set; } = 0.45f;

    /// <summary>Beyond this drop nothing is drawn.</summary>
    public float MaxDistance { get; set; } = 14f;

    /// <summary>The ray starts this far above the object, so an object resting on a surface still finds it.</summary>
    public float StartHeight { get; set; } = 0.3f;

    private bool _cached;
    private Vector2 _from;
    private Vector2 _to;
    private long _staticVersion;

    public bool HasGround { get; private set; }

    /// <summary>Where the shadow lies (on the surface, under the object).</summary>
    public Vector3 GroundPoint { get; private set; }

    /// <summary>From the object down to the surface, in metres.</summary>
    public float Drop { get; private set; }

    /// <summary>How dark the shadow is drawn now: <see cref="Opacity"/> fading out with the drop.</summary>
    public float ShownOpacity => HasGround ? Opacity * (1f - Math.Clamp(Drop / MaxDistance, 0f, 1f)) : 0f;

    /// <summary>How wide the shadow is drawn now: a little wider the higher the object is.</summary>
    public float ShownRadius => Radius * (1f + 0.6f * Math.Clamp(Drop / MaxDistance, 0f, 1f));

    protected internal override void LateUpdate() => Look();

    protected internal override void OnCreated() => Look();

    private void Look()
    {
        var p = Owner.WorldPosition;
        var from = new Vector2(p.X, p.Y + StartHeight);
        var to = new Vector2(p.X, p.Y - MaxDistance);
        var physics = Scene.Runtime.Physics;
        // A pickup's shadow looks down the same ray every frame: unless a static collider changed
        // or a moving one is on the ray, the answer is the last one.
        var min = Vector2.Min(from, to);
        var max = Vector2.Max(from, to);
        var movingNear = physics.MovingColliderIn(min, max);
        if (_cached && !movingNear && from == _from && to == _to && physics.StaticVersion == _staticVersion) return;
        _cached = !movingNear;
        _from = from;
        _to = to;
        _staticVersion = physics.StaticVersion;
        if (physics.Raycast(from, to, out var hit, ignore: Owner) && hit.Normal.Y > 0.5f)
        {
            HasGround = true;
            GroundPoint = new Vector3(hit.Point.X, hit.Point.Y, p.Z);
            Drop = MathF.Max(0f, p.Y - hit.Point.Y);
        }
        else
        {
            HasGround = false;
        }
    }
}
