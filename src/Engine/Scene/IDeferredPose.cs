using System.Numerics;

namespace Zorvik.Engine.Scene;

/// <summary>Works out an object's local pose when it is read (<see cref="SceneObject.DeferPose"/>).</summary>
public interface IDeferredPose
{
    /// <summary>Writes the pose over the object's last one (what it leaves alone stays).</summary>
    void Pose(ref Vector3 localPosition, ref Quaternion localRotation);
}
