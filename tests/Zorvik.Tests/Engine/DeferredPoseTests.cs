/*
 * Checks that a pose handed to DeferPose is worked out at the first read of the transform and not
 * before, and once however many reads follow. One test takes the way of reading as its parameter;
 * each case sets up the same small tree, defers a pose and then reads or changes the transform in
 * its own way.
 */
using System.Numerics;
using Zorvik.Engine;
using Zorvik.Engine.Scene;

namespace Zorvik.Tests.Engine;

public class DeferredPoseTests
{
    /// <summary>
    /// Changes the height and the rotation but leaves X and Z as they come in, so (3, 0, 0) turns
    /// into (3, 2, 0). Posed counts the calls.
    /// </summary>
    private sealed class Lift(float height) : IDeferredPose
    {
        public int Posed;

        public void Pose(ref Vector3 localPosition, ref Quaternion localRotation)
        {
            Posed++;
            localPosition.Y = height;
            localRotation = Quaternion.CreateFromYawPitchRoll(MathF.PI / 2f, 0f, 0f);
        }
    }

    /// <summary>Whatever reads the object's transform, or a child's, sees the deferred pose, worked out once and only when read.</summary>
    [Theory]
    [InlineData("local position")]
    [InlineData("local rotation")]
    [InlineData("euler angles")]
    [InlineData("world matrix")]
    [InlineData("world position")]
    [InlineData("child's world matrix")]
    [InlineData("child's world rotation")]
    [InlineData("position set, rotation kept")]
    [InlineData("rotation set, position kept")]
    [InlineData("reparented keeping its place")]
    public void A_deferred_pose_is_seen_by_every_read_of_the_transform_and_worked_out_once(string read)
    {
        var rt = GameRuntime.CreateForTests();
        rt.Scene.Activate(null);
        var o = rt.Scene.CreateObject("floating");
        o.LocalPosition = new Vector3(3f, 0f, 0f);
        var child = o.CreateChild("model");
        child.LocalPosition = new Vector3(0f, 0f, 1f);
        var elsewhere = rt.Scene.CreateObject("elsewhere");
        // This read also has the child's world matrix worked out before the pose is deferred, so a
        // stale cached matrix would show up in the cases below.
        Assert.Equal(Vector3.Zero, child.WorldMatrix.Translation - new Vector3(3f, 0f, 1f));
        var before = child.TransformVersion;
        var lift = new Lift(2f);

        o.DeferPose(lift);

        // The child's version must change at the deferral itself, while the pose has not run yet;
        // whoever compares versions would otherwise miss the move.
        Assert.NotEqual(before, child.TransformVersion);
        Assert.Equal(0, lift.Posed);
        var turned = Quaternion.CreateFromYawPitchRoll(MathF.PI / 2f, 0f, 0f);
        switch (read)
        {
            case "local position": Assert.Equal(new Vector3(3f, 2f, 0f), o.LocalPosition); break;
            case "local rotation": Assert.Equal(turned, o.LocalRotation); break;
            case "euler angles": Assert.Equal(90f, o.LocalEulerAngles.Y, 3); break;
            case "world matrix": Assert.Equal(new Vector3(3f, 2f, 0f), o.WorldMatrix.Translation); break;
            case "world position": Assert.Equal(new Vector3(3f, 2f, 0f), o.WorldPosition); break;
            // The quarter turn about Y carries the child's offset (0, 0, 1) to (1, 0, 0), and
            // adding the parent's (3, 2, 0) gives (4, 2, 0). Sine and cosine leave rounding
            // errors, hence the near comparison.
            case "child's world matrix": AssertNear(new Vector3(4f, 2f, 0f), child.WorldMatrix.Translation); break;
            case "child's world rotation": Assert.Equal(turned, child.WorldRotation); break;
            case "position set, rotation kept":
                // A set after the deferral wins over the pose for that part alone: Y is 0 and not
                // the lifted 2, while the rotation still comes from the pose.
                o.LocalPosition = new Vector3(5f, 0f, 0f);
                Assert.Equal(turned, o.LocalRotation);
                Assert.Equal(new Vector3(5f, 0f, 0f), o.LocalPosition);
                break;
            case "rotation set, position kept":
                o.LocalRotation = Quaternion.Identity;
                Assert.Equal(new Vector3(3f, 2f, 0f), o.LocalPosition);
                Assert.Equal(Quaternion.Identity, o.LocalRotation);
                break;
            case "reparented keeping its place":
                // Keeping the place needs the world position, so the pose has to be taken into
                // account before the parent changes.
                o.SetParent(elsewhere, keepWorldPosition: true);
                Assert.Equal(new Vector3(3f, 2f, 0f), o.WorldPosition);
                break;
        }
        // Two more reads, of the object and of its child, which must not run the pose a second
        // time.
        _ = o.LocalPosition;
        _ = child.WorldMatrix;
        Assert.Equal(1, lift.Posed);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"expected {expected}, was {actual}");
}
