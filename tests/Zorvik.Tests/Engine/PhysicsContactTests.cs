/*
 * Runs the physics layer through a live test runtime and checks what bodies, triggers and rays
 * report back. The tests build objects with PhysicsScene, step the runtime by frames and compare
 * the outcome with numbers worked out by hand. Where callbacks matter, a ContactRecorder is
 * attached before the frames run, because it keeps only what it receives itself. The arithmetic
 * takes a frame as 1/60 s, so 60 frames are one second of motion.
 */
using System.Numerics;
using Zorvik.Engine.Physics;
using Zorvik.Engine.Scene;

namespace Zorvik.Tests.Engine;

public class PhysicsContactTests
{
    /// <summary>
    /// Must match the pull the test runtime applies, since no test here sets it; a drop of 4 then
    /// ends at sqrt(2 * 9.81 * 4), about 8.86 m/s.
    /// </summary>
    private const float Gravity = 9.81f;

    [Theory]
    [InlineData("box", 0f, 180f)]
    [InlineData("circle", 0f, 0f)]
    [InlineData("capsule", 90f, 0f)] // lying on its side: three fixtures touch, still one contact
    public void A_dropped_body_lands_once_with_the_impulse_of_its_momentum_and_ends_when_lifted(string shape, float roll, float yaw)
    {
        var s = new PhysicsScene();
        var floor = s.StaticBox("floor", Vector3.Zero, new Vector2(20f, 1f));
        var floorLog = floor.AddComponent<ContactRecorder>();
        const float mass = 3f, drop = 4f, halfHeight = 0.5f, z = 2f;
        // The floor's top is at 0.5, so 4 of clear air and a half height of 0.5 put the centre at
        // y = 5.
        var body = s.Body("body", new Vector3(0f, 0.5f + drop + halfHeight, z), mass: mass, shape: shape);
        body.FixedRotation = true;
        var rotation = SceneObject.FromEulerDegrees(new Vector3(0f, yaw, roll));
        body.Owner.LocalRotation = rotation;
        var bodyLog = body.Owner.AddComponent<ContactRecorder>();
        var collider = body.Owner.GetComponent<Collider>()!;

        // Stepping stops once the floor has heard of a contact, so Single below also catches a
        // shape that reports its landing once per fixture.
        s.RunUntil(() => floorLog.Starts.Count > 0);

        var expectedSpeed = MathF.Sqrt(2f * Gravity * drop);
        var onFloor = Assert.Single(floorLog.Starts);
        var onBody = Assert.Single(bodyLog.Starts);
        Assert.Same(body.Owner, onFloor.Other);
        Assert.Same(body, onFloor.OtherBody);
        Assert.Same(collider, onFloor.OtherCollider);
        Assert.Same(floor, onBody.Other);
        // The floor has a collider but no RigidBody, so the record names the object and leaves the
        // body null.
        Assert.Null(onBody.OtherBody);
        // The velocity is the other side's as seen by the receiver, taken before the landing
        // stopped it: about -8.86 here. The margin leaves room for stepping in whole frames.
        Assert.Equal(-expectedSpeed, onFloor.RelativeVelocity.Y, expectedSpeed * 0.05f);
        // The floor pushed the body up by about its momentum; the body pushed the floor down as much.
        var momentum = mass * -onFloor.RelativeVelocity.Y;
        // The momentum uses the reported speed, not the ideal one, so the two margins do not add
        // up. At 8.86 m/s and mass 3 it is about 26.6.
        Assert.Equal(momentum, onFloor.Impulse.Y, momentum * 0.1f);
        Assert.Equal(0f, onFloor.Impulse.X, 0.05f * momentum);
        // Compared without a tolerance: the two records must mirror each other exactly, which
        // separately rounded calculations might not.
        Assert.Equal(-onFloor.Impulse, onBody.Impulse);
        Assert.Equal(-onFloor.RelativeVelocity, onBody.RelativeVelocity);

        s.Runtime.RunFrames(60);
        Assert.Single(floorLog.Starts);
        Assert.Empty(floorLog.Ends);
        var rest = body.Owner.WorldPosition;
        Assert.Equal(0.5f + halfHeight, rest.Y, 0.03f);
        // Depth has no part in the fall, so writing the simulated position back must leave z at
        // exactly 2.
        Assert.Equal(z, rest.Z);
        // The dot product of two equal unit quaternions is 1. The box's yaw of 180 would be lost
        // if the sync rebuilt the rotation from an angle about z alone.
        Assert.True(Quaternion.Dot(rotation, body.Owner.LocalRotation) > 0.9999f, "the object's own turn must survive the sync");

        // This impulse adds 6 m/s upwards; half a second later the body is still about 1.8 up, so
        // one end and no second start is due.
        body.AddImpulse(new Vector3(0f, mass * 6f, 0f));
        s.Runtime.RunFrames(30);
        Assert.Same(body.Owner, Assert.Single(floorLog.Ends).Other);
        Assert.Same(floor, Assert.Single(bodyLog.Ends).Other);
        Assert.Single(floorLog.Starts);
        Assert.Empty(s.Errors);
    }

    [Fact]
    public void A_trigger_reports_enter_once_to_each_side_per_overlap()
    {
        var s = new PhysicsScene();
        var zone = s.StaticBox("zone", Vector3.Zero, new Vector2(2f, 2f), trigger: true);
        var zoneLog = zone.AddComponent<ContactRecorder>();
        var zoneCollider = zone.GetComponent<Collider>()!;
        var ball = s.Body("ball", new Vector3(-4f, 0f, 0f), shape: "circle");
        // Without gravity the ball stays at y = 0, and its set velocity alone decides when it is
        // inside the zone, which spans x from -1 to 1.
        ball.GravityScale = 0f;
        var ballLog = ball.Owner.AddComponent<ContactRecorder>();
        var ballCollider = ball.Owner.GetComponent<Collider>()!;

        ball.Velocity = new Vector3(6f, 0f, 0f);
        // One second at 6 m/s carries the ball from x = -4 to about 2, right through the zone.
        s.Runtime.RunFrames(60);
        Assert.Equal(new[] { ballCollider }, zoneLog.Enters);
        Assert.Equal(new[] { zoneCollider }, ballLog.Enters);
        Assert.True(ball.Owner.WorldPosition.X > 1.5f, "a trigger must not stop what passes through it");

        ball.Velocity = new Vector3(-6f, 0f, 0f);
        s.Runtime.RunFrames(60);
        Assert.Equal(2, zoneLog.Enters.Count);
        Assert.Equal(2, ballLog.Enters.Count);

        // Parked inside: one more enter, then nothing while the overlap lasts.
        ball.Velocity = Vector3.Zero;
        ball.Owner.WorldPosition = Vector3.Zero;
        s.Runtime.RunFrames(120);
        Assert.Equal(3, zoneLog.Enters.Count);
        Assert.Equal(3, ballLog.Enters.Count);
        Assert.Empty(zoneLog.Starts);
        Assert.Empty(ballLog.Starts);

        // Switched off and on again while overlapping: a new overlap, one more enter.
        zone.SetActive(false);
        s.Runtime.RunFrames(2);
        zone.SetActive(true);
        // At 0.1 m/s the ball moves only 0.05 in 30 frames and stays inside, so the fourth enter
        // can come only from the zone's return.
        ball.Velocity = new Vector3(0.1f, 0f, 0f);
        s.Runtime.RunFrames(30);
        Assert.Equal(4, ballLog.Enters.Count);
        Assert.Equal(4, zoneLog.Enters.Count);
        // The overlap from before the switch must not linger in the world's count beside the new
        // one.
        Assert.Equal(1, s.Runtime.Physics.ContactCount);
        Assert.Empty(s.Errors);
    }

    [Fact]
    public void A_kinematic_trigger_moved_down_by_code_reports_each_static_collider_it_passes()
    {
        var s = new PhysicsScene();
        var platformLogs = new List<ContactRecorder>();
        var partLogs = new List<ContactRecorder>();
        var platformColliders = new List<Collider>();
        for (var i = 0; i < 3; i++)
        {
            // A platform: a static body on the root, its collider on a child; the last one has no body at all.
            var root = s.Scene.CreateObject($"platform{i}");
            // The platforms sit at y = -2, -4 and -6, all within the width of the mover, so it
            // meets them in list order.
            root.LocalPosition = new Vector3(i - 1f, -2f * (i + 1), 0f);
            if (i < 2) root.AddComponent<RigidBody>().BodyType = BodyType.Static;
            var part = i < 2 ? root.CreateChild("main") : root;
            var box = part.AddComponent<BoxCollider>();
            box.Size = new Vector2(3f, 0.5f);
            platformColliders.Add(box);
            platformLogs.Add(root.AddComponent<ContactRecorder>());
            // Where collider and body sit on different objects, both get a recorder, because the
            // enter must reach both.
            if (part != root) partLogs.Add(part.AddComponent<ContactRecorder>());
        }
        var mover = s.Scene.CreateObject("mover");
        var moverBody = mover.AddComponent<RigidBody>();
        moverBody.BodyType = BodyType.Kinematic;
        var spikes = mover.AddComponent<BoxCollider>();
        spikes.Size = new Vector2(8f, 0.5f);
        spikes.IsTrigger = true;
        var moverLog = mover.AddComponent<ContactRecorder>();
        // Steps of 0.1 are small beside boxes 0.5 high, so no overlap falls between two frames; 80
        // of them end at y = -8, below the last platform.
        mover.AddComponent<Slider>().perFrame = new Vector3(0f, -0.1f, 0f);

        s.Runtime.RunFrames(80);

        Assert.Equal(-8f, mover.WorldPosition.Y, 1e-3f);
        // List equality checks order and number together: top to bottom, each collider once.
        Assert.Equal(platformColliders, moverLog.Enters);
        foreach (var log in platformLogs.Concat(partLogs)) Assert.Same(spikes, Assert.Single(log.Enters));
        Assert.Empty(moverLog.Starts);
        for (var i = 0; i < 3; i++) Assert.Equal(-2f * (i + 1), platformLogs[i].Owner.WorldPosition.Y);
        Assert.Empty(s.Errors);
    }

    [Fact]
    public void A_kinematic_trigger_standing_still_notices_a_static_collider_that_comes_into_it()
    {
        var s = new PhysicsScene();
        var mover = s.Body("mover", Vector3.Zero, BodyType.Kinematic);
        var spikes = (Collider)mover.Owner.GetComponent<BoxCollider>()!;
        spikes.IsTrigger = true;
        var moverLog = mover.Owner.AddComponent<ContactRecorder>();
        var platform = s.StaticBox("platform", new Vector3(0f, -5f, 0f), new Vector2(2f, 0.5f));
        // Long past the time a body at rest is put to sleep.
        s.Runtime.RunFrames(120);
        Assert.Empty(moverLog.Enters);

        // Only the platform moves; the mover gets no step or velocity, so the enter has to come
        // from the static collider's change of place.
        platform.WorldPosition = Vector3.Zero;
        s.Runtime.RunFrames(2);

        Assert.Same(platform.GetComponent<BoxCollider>(), Assert.Single(moverLog.Enters));
        Assert.Empty(s.Errors);
    }

    [Fact]
    public void A_kinematic_body_moved_by_code_pushes_dynamic_bodies_and_is_not_pushed_back()
    {
        var s = new PhysicsScene();
        s.StaticBox("floor", Vector3.Zero, new Vector2(40f, 1f));
        var crate = s.Body("crate", new Vector3(0f, 1f, 0f), mass: 5f);
        // Raised 0.05 above the crate's height so that the pusher clears the floor instead of
        // scraping along it.
        var pusher = s.Body("pusher", new Vector3(-3f, 1.05f, 0f), BodyType.Kinematic);
        pusher.Owner.AddComponent<Slider>().perFrame = new Vector3(0.05f, 0f, 0f);

        s.Runtime.RunFrames(90);

        // 90 steps of 0.05 from -3 end at 1.5; a push back from the crate would show as a
        // difference here.
        Assert.Equal(1.5f, pusher.Owner.WorldPosition.X, 1e-3f);
        Assert.True(crate.Owner.WorldPosition.X > 2.4f, $"crate at {crate.Owner.WorldPosition.X} was not pushed");
        // The test never sets this velocity; it has to follow from the movement, 0.05 a frame at
        // 60 frames a second.
        Assert.Equal(3f, pusher.Velocity.X, 0.01f);
    }

    [Theory]
    [InlineData("destroy", 1, 1, 0, 0)] // deferred: the box still hears of its landing
    [InlineData("destroy now", 0, 1, 0, 0)]
    [InlineData("switch off", 0, 1, 0, 0)]
    [InlineData("launch", 1, 1, 1, 0)]
    [InlineData("throw", 1, 0, 0, 1)]
    public void Callbacks_may_destroy_switch_off_or_launch_the_other_body(string action, int bodyStarts, int floorEnds, int bodyEnds, int errors)
    {
        var s = new PhysicsScene();
        var floor = s.StaticBox("floor", Vector3.Zero, new Vector2(10f, 1f));
        var floorLog = floor.AddComponent<ContactRecorder>();
        var box = s.Body("box", new Vector3(0f, 3f, 0f));
        var boxLog = box.Owner.AddComponent<ContactRecorder>();
        // The floor's callback runs before the box's own, so removing or switching off the box at
        // once costs it its start. The recorder stores the collision before calling this, so the
        // floor's start is kept even when the action throws.
        floorLog.WhenStarted = c =>
        {
            switch (action)
            {
                case "destroy": c.Other.Destroy(); break;
                case "destroy now": c.Other.DestroyImmediate(); break;
                case "switch off": c.Other.SetActive(false); break;
                case "launch": c.OtherBody!.Velocity = new Vector3(0f, 10f, 0f); break;
                default: throw new InvalidOperationException("callback fault");
            }
        };

        s.RunUntil(() => floorLog.Starts.Count > 0);
        var landedAt = box.Owner.WorldPosition;
        s.Runtime.RunFrames(60);

        Assert.Single(floorLog.Starts);
        Assert.Equal(floorEnds, floorLog.Ends.Count);
        Assert.Equal(bodyEnds, boxLog.Ends.Count);
        Assert.Equal(errors, s.Errors.Count());
        Assert.Equal(bodyStarts, boxLog.Starts.Count);
        switch (action)
        {
            case "destroy" or "destroy now":
                Assert.True(box.Owner.IsDestroyed);
                // What remains is the implicit static body that holds the floor's collider.
                Assert.Equal(1, s.Physics.BodyCount);
                break;
            case "switch off":
                Assert.Equal(landedAt, box.Owner.WorldPosition);
                break;
            case "launch":
                // 10 m/s upwards for a second ends about 5 higher, so this shows that the velocity
                // set inside the callback was kept.
                Assert.True(box.Owner.WorldPosition.Y > landedAt.Y + 1f);
                break;
            default:
                Assert.Contains("callback fault", s.Errors.Single());
                break;
        }
    }

    [Fact]
    public void Raycast_finds_the_nearest_solid_collider_and_passes_triggers_and_ignored_objects()
    {
        var s = new PhysicsScene();
        var floor = s.StaticBox("floor", Vector3.Zero, new Vector2(10f, 1f));
        s.StaticBox("zone", new Vector3(0f, 3f, 0f), new Vector2(4f, 1f), trigger: true);
        var crate = s.Body("crate", new Vector3(3f, 1.5f, 0f), BodyType.Static);

        // No frame has run yet, so the query itself must take in objects just created. The ray
        // crosses the zone from y = 3.5 to 2.5 and meets the floor's top at 0.5, a distance of
        // 9.5.
        Assert.True(s.Physics.Raycast(new Vector2(0f, 10f), new Vector2(0f, -10f), out var hit));
        Assert.Same(floor, hit.Object);
        Assert.Null(hit.Body);
        Assert.Equal(0.5f, hit.Point.Y, 1e-3f);
        Assert.Equal(9.5f, hit.Distance, 1e-3f);
        Assert.Equal(1f, hit.Normal.Y, 1e-3f);

        Assert.True(s.Physics.Raycast(new Vector2(3f, 10f), new Vector2(3f, -10f), out hit));
        Assert.Same(crate, hit.Body);
        Assert.Equal(2f, hit.Point.Y, 1e-3f);

        // With the floor ignored only the trigger is left on this line, and that does not count as
        // a hit.
        Assert.False(s.Physics.Raycast(new Vector2(0f, 10f), new Vector2(0f, -10f), out _, ignore: floor));
        // Start and end coincide: a ray without length finds nothing rather than failing.
        Assert.False(s.Physics.Raycast(new Vector2(0f, 10f), new Vector2(0f, 10f), out _));
        Assert.False(s.Physics.Raycast(new Vector2(20f, 10f), new Vector2(20f, -10f), out _));
    }
}
