using System.Numerics;
using Zorvik.Engine.Scene;

namespace Zorvik.World;

/// <summary>
/// The spiked ceiling: sinks through the course while <see cref="isMoving"/> is set, and never
/// stays more than <see cref="yCompensation"/> above the figure. Its spikes, tagged
/// "MoverSpikes", break the platforms they touch.
/// </summary>
public sealed class Mover : Component
{
    /// <summary>Descent speed in metres per second.</summary>
    public float speedMeterPerSec = 0.3f;

    /// <summary>The ceiling descends only while set; the round and the rush switch it.</summary>
    public bool isMoving;

    /// <summary>The figure's body, which the ceiling follows.</summary>
    public SceneObject? player;

    /// <summary>The largest height the ceiling may keep above the figure.</summary>
    public float yCompensation = 5f;

    private SceneObject? _transform;

    protected override void OnCreated() => _transform = Owner;

    private SceneObject Node => _transform ?? Owner;

    /// <summary>Puts the ceiling at (0, <paramref name="yPos"/>, 0).</summary>
    public void ResetToPos(float yPos) => Node.WorldPosition = new Vector3(0f, yPos, 0f);

    protected override void Update()
    {
        if (!isMoving) return;
        var position = Node.WorldPosition;
        var newY = position.Y - Scene.Runtime.Clock.DeltaTime * speedMeterPerSec;
        if (player != null)
        {
            var playerY = player.WorldPosition.Y;
            if (newY - playerY > yCompensation) newY = playerY + yCompensation;
        }
        Node.WorldPosition = new Vector3(position.X, newY, position.Z);
    }
}
