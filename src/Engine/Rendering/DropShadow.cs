using System.Numerics;
using Zorvik.Engine.Physics;
using Zorvik.Engine.Scene;

namespace Zorvik.Engine.Rendering;

/// <summary>
/// A soft round shadow on the first solid surface below its object, the cue for where a falling
/// object will land. It looks for the surface after physics each frame, when it is first read
/// (only drawing reads it, so a frame nobody draws casts nothing); the renderer draws it fainter
/// and wider the farther the surface is.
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

    // What the last ray cast found, and the stretch of the vertical line at _x it covered: a ray
    // within that stretch finds the same nearest surface (or none) without casting again.
    private bool _cached;
    private float _x;
    private float _coveredTop;
    private float _coveredBottom;
    private bool _hit;
    private bool _hitFacesUp;
    private Vector2 _hitPoint;
    private long _staticVersion;
    private bool _lookPending;
    private bool _hasGround;
    private Vector3 _groundPoint;
    private float _drop;

    public bool HasGround
    {
        get
        {
            LookIfPending();
            return _hasGround;
        }
    }

    /// <summary>Where the shadow lies (on the surface, under the object).</summary>
    public Vector3 GroundPoint
    {
        get
        {
            LookIfPending();
            return _groundPoint;
        }
    }

    /// <summary>From the object down to the surface, in metres.</summary>
    public float Drop
    {
        get
        {
            LookIfPending();
            return _drop;
        }
    }

    /// <summary>How dark the shadow is drawn now: <see cref="Opacity"/> fading out with the drop.</summary>
    public float ShownOpacity => HasGround ? Opacity * (1f - Math.Clamp(Drop / MaxDistance, 0f, 1f)) : 0f;

    /// <summary>How wide the shadow is drawn now: a little wider the higher the object is.</summary>
    public float ShownRadius => Radius * (1f + 0.6f * Math.Clamp(Drop / MaxDistance, 0f, 1f));

    protected internal override void LateUpdate() => _lookPending = true;

    private void LookIfPending()
    {
        if (!_lookPending) return;
        _lookPending = false;
        if (!IsDestroyed) Look();
    }

    protected internal override void OnCreated() => Look();

    private void Look()
    {
        var p = Owner.WorldPosition;
        var from = new Vector2(p.X, p.Y + StartHeight);
        var to = new Vector2(p.X, p.Y - MaxDistance);
        var physics = Scene.Runtime.Physics;
        // A pickup's shadow looks down the same line every frame, floating up and down on it, and a
        // falling body's down a shorter stretch of the same line: unless a static collider changed
        // or a moving one other than the object's own is near the ray, the answer is known.
        var movingNear = physics.MovingColliderIn(Vector2.Min(from, to), Vector2.Max(from, to), ignore: Owner);
        // Static changes away from the stretch the last cast covered leave its answer as it was.
        if (_cached && _staticVersion != physics.StaticVersion
            && physics.StaticsUnchangedIn(_staticVersion, new Vector2(_x, _coveredBottom), new Vector2(_x, _coveredTop)))
            _staticVersion = physics.StaticVersion;
        if (!(_cached && !movingNear && physics.StaticVersion == _staticVersion && Covers(from, to)))
        {
            _cached = !movingNear;
            _x = from.X;
            _coveredTop = from.Y;
            _coveredBottom = to.Y;
            _staticVersion = physics.StaticVersion;
            _hit = Cast(physics, from, to, out var hit);
            _hitFacesUp = _hit && hit.Normal.Y > 0.5f;
            _hitPoint = hit.Point;
        }
        // A hit the ray no longer reaches down to is no ground.
        if (_hit && _hitFacesUp && _hitPoint.Y >= to.Y)
        {
            _hasGround = true;
            _groundPoint = new Vector3(_hitPoint.X, _hitPoint.Y, p.Z);
            _drop = MathF.Max(0f, p.Y - _hitPoint.Y);
        }
        else
        {
            _hasGround = false;
        }
    }

    // A little below the last ground: a body walking along a top finds it again within this.
    private const float GroundSlack = 0.05f;
    private const float SplitOverlap = 0.01f;

    // The nearest hit of the whole ray. A body walking or falling sideways over the same top casts
    // every frame: the ray's first stretch, down to just below the last ground, mostly holds the
    // nearest hit, and a short ray meets far fewer of the course's boxes than one down its reach.
    private bool Cast(PhysicsWorld physics, Vector2 from, Vector2 to, out RaycastHit hit)
    {
        var split = _hit ? _hitPoint.Y - GroundSlack : float.NaN;
        if (!(split + SplitOverlap < from.Y && split > to.Y)) return physics.Raycast(from, to, out hit, ignore: Owner);
        if (physics.Raycast(from, new Vector2(from.X, split), out hit, ignore: Owner)) return true;
        // The rest from a little above the split, so a surface right at it is met by one of the two.
        return physics.Raycast(new Vector2(from.X, split + SplitOverlap), to, out hit, ignore: Owner);
    }

    /// <summary>Whether the downward ray from <paramref name="from"/> to <paramref name="to"/> lies within what the last cast saw.</summary>
    private bool Covers(Vector2 from, Vector2 to)
    {
        if (from.X != _x || from.Y > _coveredTop) return false;
        // The nearest surface must still lie below the ray's start; past it the last cast saw nothing.
        if (_hit) return _hitPoint.Y < from.Y;
        return to.Y >= _coveredBottom;
    }
}
