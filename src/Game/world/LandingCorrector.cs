using Zorvik.Engine.Physics;
using Zorvik.Engine.Scene;

namespace Zorvik.World;

/// <summary>Caps the figure's speed when it touches the object that carries this.</summary>
public sealed class LandingCorrector : Component
{
    public const float MaxSpeed = 6f;

    protected override void OnCollisionStart(Collision collision) => Correct(collision.Other, collision.OtherBody);

    internal static void Correct(SceneObject other, RigidBody? body)
    {
        if (body == null || !other.CompareTag(Tags.Player)) return;
        var v = body.Velocity;
        var speed = v.Length();
        if (speed > MaxSpeed) body.Velocity = v * (MaxSpeed / speed);
    }
}
