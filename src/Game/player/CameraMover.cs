using System.Numerics;
using Zorvik.Engine.Scene;

namespace Zorvik.Players;

/// <summary>
/// The follow camera's rig: every frame at the figure's x and y, at a fixed depth, unrotated,
/// so the camera looks along +z and the figure stays in the middle of the view.
/// </summary>
public sealed class CameraMover : Component
{
    /// <summary>The node to follow.</summary>
    public SceneObject? player;

    /// <summary>The camera's fixed depth.</summary>
    public float zpos = -10f;

    /// <summary>Added to the followed position for this frame (a hit's shake); zero at rest.</summary>
    public Vector3 shakeOffset;

    // After the physics step, so the view shows where the body ended up this frame.
    protected override void LateUpdate() => Follow();

    public void Follow()
    {
        if (player == null) return;
        var p = player.WorldPosition;
        Owner.WorldPosition = new Vector3(p.X, p.Y, zpos) + shakeOffset;
        Owner.WorldRotation = Quaternion.Identity;
    }
}
