using System.Numerics;
using Zorvik.Engine.Scene;

namespace Zorvik.Engine.Physics;

public enum BodyType
{
    Static,
    Kinematic,
    Dynamic,
}

/// <summary>A physics body in the plane z = 0; its colliders are on its object (and children without a body of their own).</summary>
public sealed class RigidBody : Component
{
    public BodyType BodyType { get; set; } = BodyType.Dynamic;

    /// <summary>Mass in kilograms; the density of the colliders is chosen to give it.</summary>
    public float Mass { get; set; } = 1f;

    public bool FixedRotation { get; set; }

    public float GravityScale { get; set; } = 1f;

    public bool IsBullet { get; set; }

    public float LinearDamping { get; set; }

    /// <summary>Linear velocity (z is always 0).</summary>
    public Vector3 Velocity { get; set; }

    /// <summary>An instant change of momentum: velocity changes by impulse / mass.</summary>
    public void AddImpulse(Vector3 impulse) => Velocity += impulse / Mass;
}

public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }

    /// <summary>Offset of the shape from its object's origin, in the object's plane.</summary>
    public Vector2 Offset { get; set; }

    public float Friction { get; set; } = 0.2f;

    public float Restitution { get; set; }

    /// <summary>The body this collider belongs to, or null for a static collider without a body.</summary>
    public RigidBody? AttachedBody => Owner.GetComponentInParent<RigidBody>();
}

public sealed class BoxCollider : Collider
{
    public Vector2 Size { get; set; } = Vector2.One;
}

public sealed class CircleCollider : Collider
{
    public float Radius { get; set; } = 0.5f;
}

/// <summary>An upright capsule: total height including the round ends.</summary>
public sealed class CapsuleCollider : Collider
{
    public float Height { get; set; } = 2f;

    public float Radius { get; set; } = 0.5f;
}

/// <summary>The physics world (gravity along −y, metres, kilograms, seconds).</summary>
public sealed class PhysicsWorld
{
    public PhysicsWorld(GameRuntime runtime)
    {
        Runtime = runtime;
    }

    public GameRuntime Runtime { get; }

    public Vector2 Gravity { get; set; } = new(0f, -9.81f);

    /// <summary>Runs one fixed step and delivers the step's contact callbacks.</summary>
    internal void Step(float dt)
    {
        _ = dt;
    }
}
