using System.Numerics;
using Zorvik.Engine.Scene;

namespace Zorvik.Engine.Physics;

/// <summary>
/// A solid contact as seen from one side, delivered after the physics step that made it.
/// <see cref="Impulse"/> is the total impulse the contact applied to the other body during that
/// step (so a body landing on a box is pushed up: the box sees an upward impulse).
/// <see cref="RelativeVelocity"/> is the other body's velocity minus this one's when the contact began.
/// </summary>
public readonly struct Collision
{
    public Collision(SceneObject other, Collider otherCollider, RigidBody? otherBody, Collider thisCollider, Vector3 impulse, Vector3 relativeVelocity)
    {
        Other = other;
        OtherCollider = otherCollider;
        OtherBody = otherBody;
        ThisCollider = thisCollider;
        Impulse = impulse;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The other side's object: the object of its body, or of its collider when it has no body.</summary>
    public SceneObject Other { get; }

    public Collider OtherCollider { get; }

    public RigidBody? OtherBody { get; }

    public Collider ThisCollider { get; }

    public Vector3 Impulse { get; }

    public Vector3 RelativeVelocity { get; }
}
