using System.Numerics;
using Zorvik.Engine.Input;
using Zorvik.Engine.Scene;

namespace Zorvik.Desktop.TestScene;

/// <summary>
/// Rolls left or right while a steering key or a half of the window is held, so the input path
/// from the window to the scene can be seen working.
/// </summary>
public sealed class SteeredBall : Component
{
    public float speed = 3f;

    /// <summary>How far from its start it may roll either way.</summary>
    public float limit = 4f;

    private float _startX;
    private float _offset;

    protected override void OnCreated() => _startX = Owner.LocalPosition.X;

    protected override void Update()
    {
        var runtime = Scene.Runtime;
        var input = runtime.Input;
        var touch = input.TouchCount > 0;
        var halfWidth = input.ScreenWidth / 2f;
        var left = input.IsHeld(Key.A) || input.IsHeld(Key.Left) || (touch && input.FirstTouchPosition.X < halfWidth);
        var right = input.IsHeld(Key.D) || input.IsHeld(Key.Right) || (touch && input.FirstTouchPosition.X >= halfWidth);
        if (left == right) return;
        // Seen by the camera looking along +z, the world's +x is the screen's right.
        var direction = left ? -1f : 1f;
        var dt = runtime.Clock.DeltaTime;
        var before = _offset;
        _offset = Math.Clamp(_offset + direction * speed * dt, -limit, limit);
        var p = Owner.LocalPosition;
        Owner.LocalPosition = new Vector3(_startX + _offset, p.Y, p.Z);
        // Roll: a ball of radius r turns by distance / r.
        var roll = -(_offset - before) / 0.45f;
        Owner.LocalRotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, roll) * Owner.LocalRotation);
    }
}
