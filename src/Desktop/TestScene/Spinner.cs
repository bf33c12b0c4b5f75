using System.Numerics;
using Zorvik.Engine.Scene;

namespace Zorvik.Desktop.TestScene;

/// <summary>Turns its object about the vertical axis at a steady rate of game time.</summary>
public sealed class Spinner : Component
{
    public float degreesPerSecond = 90f;

    protected override void Update()
    {
        var step = degreesPerSecond * MathF.PI / 180f * Scene.Runtime.Clock.DeltaTime;
        Owner.LocalRotation = Quaternion.Normalize(Owner.LocalRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, step));
    }
}
