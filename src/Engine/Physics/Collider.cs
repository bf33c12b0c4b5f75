using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using Zorvik.Engine.Scene;

namespace Zorvik.Engine.Physics;

/// <summary>
/// A shape in the plane z = 0. It belongs to the nearest <see cref="RigidBody"/> on its object or
/// above it; without one it is part of an implicit static body of its own object. A trigger
/// collider detects overlaps (<see cref="Component.OnTriggerEnter"/>) and never pushes.
/// Its placement relative to the body is taken when it is attached; changing a property later
/// rebuilds it (which ends and restarts any contact it has).
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;
    private Vector2 _offset;
    private float _friction = 0.2f;
    private float _restitution;

    private protected Collider()
    {
    }

    public bool IsTrigger
    {
        get => _isTrigger;
        set => Set(ref _isTrigger, value);
    }

    /// <summary>Offset of the shape from its object's origin, in the object's plane.</summary>
    public Vector2 Offset
    {
        get => _offset;
        set => Set(ref _offset, value);
    }

    public float Friction
    {
        get => _friction;
        set => Set(ref _friction, NonNegative(value, nameof(Friction)));
    }

    /// <summary>Bounciness, 0 (none) to 1 (elastic); the larger of the two touching colliders wins.</summary>
    public float Restitution
    {
        get => _restitution;
        set => Set(ref _restitution, NonNegative(value, nameof(Restitution)));
    }

    /// <summary>The body this collider belongs to, or null for a static collider without a body.</summary>
    public RigidBody? AttachedBody => Attachment != null ? Attachment.Rigid : Owner.GetComponentInParent<RigidBody>();

    /// <summary>The body part this collider is realised in; null while detached.</summary>
    internal PhysicsBody? Attachment { get; set; }

    internal List<Fixture> Fixtures { get; } = new();

    /// <summary>Stable number for pairing contacts; given by the world on first attachment.</summary>
    internal int Id { get; set; }

    /// <summary>Appends the engine shapes of this collider, placed in its body's frame.</summary>
    internal abstract void CreateShapes(List<Shape> shapes, in ShapePlacement placement);

    protected internal sealed override void OnCreated() => Scene.Runtime.Physics.ColliderCreated(this);

    protected internal sealed override void OnDestroyed() => Scene.Runtime.Physics.ColliderDestroyed(this);

    protected internal sealed override void OnActiveInHierarchyChanged(bool active)
    {
        if (IsCreated) Scene.Runtime.Physics.ColliderActiveChanged(this);
    }

    private protected void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        if (IsCreated && !IsDestroyed) Scene.Runtime.Physics.ColliderChanged(this);
    }

    private protected static float Positive(float value, string name)
    {
        if (!(value > 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(name, value, $"{name} must be a positive number of metres.");
        return value;
    }

    private static float NonNegative(float value, string name)
    {
        if (!(value >= 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(name, value, $"{name} must be zero or more.");
        return value;
    }
}
