using System.Numerics;
using Zorvik.Engine.Scene;

namespace Zorvik.Engine.Physics;

/// <summary>The nearest solid collider a ray met.</summary>
public readonly struct RaycastHit
{
    public RaycastHit(Collider collider, RigidBody? body, Vector2 point, Vector2 normal, float distance)
    {
        Collider = collider;
        Body = body;
        Point = point;
        Normal = normal;
        Distance = distance;
    }

    public Collider Collider { get; }

    /// <summary>The collider's own object.</summary>
    public SceneObject Object => Collider.Owner;

    /// <summary>The body the collider belongs to, or null for a collider without one.</summary>
    public RigidBody? Body { get; }

    public Vector2 Point { get; }

    /// <summary>The surface normal at <see cref="Point"/>, facing the ray's start.</summary>
    public Vector2 Normal { get; }

    /// <summary>Metres from the ray's start to <see cref="Point"/>.</summary>
    public float Distance { get; }
}
