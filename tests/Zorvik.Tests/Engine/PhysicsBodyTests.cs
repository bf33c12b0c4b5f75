/*
 * Checks how bodies and colliders behave in the running world: impulses and gravity, fast falls,
 * sleep, objects moved, switched or altered by code, and values refused. The tests make static
 * boxes and bodies through a PhysicsScene, change them through the object, body or collider, run
 * frames and then read positions, velocities, contact records or ray hits. A new place given to an
 * object shows in its contacts after the frames that follow, whereas an impulse shows in the
 * velocity at once. Expected numbers come from 60 frames making one second.
 */
using System.Numerics;
using Zorvik.Engine.Physics;

namespace Zorvik.Tests.Engine;

public class PhysicsBodyTests
{
    [Theory]
    [InlineData(0.5f, "box", false)]
    [InlineData(2f, "circle", false)]
    [InlineData(10f, "capsule", false)]
    [InlineData(4f, "box", true)]
    public void An_impulse_changes_velocity_by_impulse_over_mass(float mass, string shape, bool beforeCreation)
    {
        var s = new PhysicsScene();
        var impulse = new Vector3(3f, 4f, 0f);
        RigidBody body;
        if (beforeCreation)
        {
            // The impulse comes while the batch is still open, so it has to be kept along with
            // mass and gravity scale and show its full effect after EndBatch.
            s.Scene.BeginBatch();
            body = s.Body("b", Vector3.Zero, mass: mass, shape: shape);
            body.GravityScale = 0f;
            body.AddImpulse(impulse);
            s.Scene.EndBatch();
        }
        else
        {
            body = s.Body("b", Vector3.Zero, mass: mass, shape: shape);
            body.GravityScale = 0f;
            body.AddImpulse(impulse);
        }

        // For example 3 / 0.5 = 6 and 4 / 0.5 = 8; for mass 10 it is 0.3 and 0.4.
        var expected = impulse / mass;
        Assert.Equal(expected.X, body.Velocity.X, 1e-4f);
        Assert.Equal(expected.Y, body.Velocity.Y, 1e-4f);
        s.Runtime.RunFrames(30);
        // Thirty frames are half a second, and without gravity the velocity holds, so the distance
        // is half of it.
        Assert.Equal(expected.X * 0.5f, body.Owner.WorldPosition.X, 1e-3f);
        Assert.Equal(expected.Y * 0.5f, body.Owner.WorldPosition.Y, 1e-3f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    [InlineData(2f)]
    public void Gravity_scale_multiplies_the_fall(float scale)
    {
        var s = new PhysicsScene();
        var body = s.Body("b", new Vector3(0f, 100f, 0f));
        body.GravityScale = scale;
        s.Runtime.RunFrames(60);
        // Sixty frames are one second of fall, so a scale of 2 gives -19.62; the scene holds
        // nothing that could stop the body.
        Assert.Equal(-9.81f * scale, body.Velocity.Y, 0.01f);
    }

    [Theory]
    [InlineData("circle", 90f)]
    [InlineData("box", 60f)]
    [InlineData("capsule", 110f)]
    public void A_fast_body_does_not_pass_through_a_thin_platform(string shape, float speed)
    {
        var s = new PhysicsScene();
        var platform = s.StaticBox("platform", Vector3.Zero, new Vector2(6f, 0.1f));
        var log = platform.AddComponent<ContactRecorder>();
        var body = s.Body("b", new Vector3(0f, 8f, 0f), shape: shape);
        // At 90 a step covers 1.5 units, fifteen times the platform's thickness, so checking the
        // end positions of steps alone could miss it.
        body.Velocity = new Vector3(0f, -speed, 0f);
        s.Runtime.RunFrames(60);
        Assert.Single(log.Starts);
        Assert.True(body.Owner.WorldPosition.Y > 0f, $"{shape} at {speed} m/s ended at y = {body.Owner.WorldPosition.Y}");
    }

    /// <summary>
    /// The steps of a fast fall are swept (the body moves several times its thickness per step)
    /// and the landing is caught on a platform thinner than one step's move; once the world has
    /// seen a landing, another allocates nothing in any step.
    /// </summary>
    [Theory]
    [InlineData("capsule", 30f)]
    [InlineData("box", 20f)]
    [InlineData("circle", 25f)]
    public void A_fast_fall_onto_a_thin_platform_is_caught_without_allocating(string shape, float speed)
    {
        var s = new PhysicsScene();
        var platform = s.StaticBox("platform", Vector3.Zero, new Vector2(6f, 0.1f));
        var landings = platform.AddComponent<LandingCounter>();
        const float Dt = 1f / 60f;
        long allocated = 0;
        // The first round lets the world meet a landing; allocated is overwritten, so the
        // assertion after the loop sees the second round's bytes.
        for (var round = 0; round < 2; round++)
        {
            // The second body lands one unit further along, still on the platform, which reaches
            // from -3 to 3.
            var body = s.Body("b", new Vector3(round, 6f, 0f), shape: shape);
            body.Velocity = new Vector3(0f, -speed, 0f);
            s.Runtime.RunFrames(1);
            var lowest = float.MaxValue;
            var before = GC.GetAllocatedBytesForCurrentThread();
            // Forty steps are enough: even at 20 units a second the fall of 6 takes about 18.
            for (var step = 0; step < 40; step++)
            {
                s.Physics.Step(Dt);
                // Keeps the lowest point over the steps, so a dip through the platform that is
                // pushed back later still fails.
                lowest = MathF.Min(lowest, body.Owner.WorldPosition.Y);
            }
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(round + 1, landings.Count);
            Assert.True(lowest > 0f, $"{shape} at {speed} m/s went down to y = {lowest}");
            Assert.Equal(0f, body.Velocity.Y, 0.5f);
            body.Owner.Destroy();
            s.Runtime.RunFrames(1);
        }
        Assert.Equal(0, allocated);
    }

    private sealed class LandingCounter : Zorvik.Engine.Scene.Component
    {
        public int Count { get; private set; }

        /// <summary>
        /// Only bumps a number, so the counting adds no bytes to the measured steps.
        /// </summary>
        protected internal override void OnCollisionStart(Collision collision) => Count++;
    }

    [Fact]
    public void A_resting_body_falls_asleep_and_an_impulse_wakes_it()
    {
        var s = new PhysicsScene();
        s.StaticBox("floor", Vector3.Zero, new Vector2(10f, 1f));
        var box = s.Body("box", new Vector3(0f, 1.2f, 0f));
        s.Runtime.RunFrames(120);
        Assert.False(box.IsAwake);
        // The static floor is in BodyCount but does not count as awake.
        Assert.Equal(0, s.Physics.AwakeBodyCount);
        Assert.Equal(2, s.Physics.BodyCount);

        box.AddImpulse(new Vector3(0f, 5f, 0f));
        Assert.True(box.IsAwake);
        s.Runtime.RunFrames(10);
        // A push of 5 on mass 1 lifts the box by about 0.7 in ten frames, from 1 to 1.7.
        Assert.True(box.Owner.WorldPosition.Y > 1.5f);
    }

    [Fact]
    public void Moving_an_object_by_code_moves_its_body_before_the_next_step()
    {
        var s = new PhysicsScene();
        var floor = s.StaticBox("floor", Vector3.Zero, new Vector2(4f, 1f));
        var floorLog = floor.AddComponent<ContactRecorder>();
        // Z differs from the floor's: it has no say in their contact, and must be kept as it is
        // when the body moves.
        var box = s.Body("box", new Vector3(0f, 1f, 5f));
        var boxLog = box.Owner.AddComponent<ContactRecorder>();
        s.Runtime.RunFrames(60);
        Assert.Single(floorLog.Starts);

        // A dynamic body jumps to where code puts it, and leaves the contact it had.
        box.Owner.WorldPosition = new Vector3(30f, 6f, 5f);
        s.Runtime.RunFrames(2);
        Assert.Equal(30f, box.Owner.WorldPosition.X, 1e-4f);
        // Two steps from rest drop it by less than 0.01, so a larger drop would mean it brought
        // speed along or was pulled back.
        Assert.InRange(box.Owner.WorldPosition.Y, 5.9f, 6f);
        Assert.Equal(5f, box.Owner.WorldPosition.Z);
        Assert.Single(floorLog.Ends);

        // A static collider follows its object too: the floor moved under the box catches it.
        floor.WorldPosition = new Vector3(30f, 0f, 0f);
        s.Runtime.RunFrames(120);
        Assert.Equal(2, boxLog.Starts.Count);
        Assert.Equal(1f, box.Owner.WorldPosition.Y, 0.03f);
        Assert.Equal(30f, box.Owner.WorldPosition.X, 1e-3f);

        // Pulled away from under the box that fell asleep on it, the floor leaves it falling.
        Assert.False(box.IsAwake);
        floor.WorldPosition = new Vector3(0f, 0f, 0f);
        s.Runtime.RunFrames(30);
        // Half a second of fall is about 1.2 units, from 1 to below 0, so the sleeping box has to
        // wake when its floor goes.
        Assert.True(box.Owner.WorldPosition.Y < 0f);
    }

    [Fact]
    public void Inactive_objects_take_no_part_until_switched_on_again()
    {
        var s = new PhysicsScene();
        var floor = s.StaticBox("floor", Vector3.Zero, new Vector2(10f, 1f));
        var floorLog = floor.AddComponent<ContactRecorder>();
        var box = s.Body("box", new Vector3(0f, 3f, 0f));

        box.Owner.SetActive(false);
        s.Runtime.RunFrames(60);
        // Compared without tolerance: an inactive body must not move at all.
        Assert.Equal(3f, box.Owner.WorldPosition.Y);
        Assert.Equal(0, s.Physics.AwakeBodyCount);

        // A switched-off floor lets the box fall straight through.
        floor.SetActive(false);
        box.Owner.SetActive(true);
        s.Runtime.RunFrames(60);
        Assert.True(box.Owner.WorldPosition.Y < -0.5f);
        Assert.Empty(floorLog.Starts);

        // Back on, it collides again: the box, put back above it, lands.
        floor.SetActive(true);
        // The box still carries the speed of its fall; cleared, it drops from rest at its new
        // place.
        box.Velocity = Vector3.Zero;
        box.Owner.WorldPosition = new Vector3(0f, 3f, 0f);
        s.Runtime.RunFrames(90);
        Assert.Single(floorLog.Starts);
        Assert.Equal(1f, box.Owner.WorldPosition.Y, 0.03f);
    }

    /// <summary>
    /// Pooled pieces switched off and on in scrambled orders, frame after frame, as a course takes
    /// and gives back its elements: every piece on follows its object when moved, none off is hit.
    /// </summary>
    [Fact]
    public void Static_pieces_switched_on_and_off_in_any_order_follow_their_objects_while_on()
    {
        var s = new PhysicsScene();
        var pieces = Enumerable.Range(0, 12).Select(i => s.StaticBox($"piece {i}", new Vector3(10f * i, 0f, 0f), new Vector2(2f, 1f))).ToArray();
        s.Runtime.RunFrames(1);
        // The numbers are indexes into pieces. Some pieces come back a round after they went off,
        // others later (5 goes off in the second round and on in the fourth), and after the last
        // round all twelve are on.
        var rounds = new (int[] Off, int[] On)[]
        {
            ([3, 0, 11, 7], []),
            ([5, 1], [7, 0]),
            ([], [11, 3, 1]),
            ([2, 4, 6, 8, 10, 9], [5]),
            ([0, 11], [10, 2, 8, 4, 9, 6]),
            ([], [0, 11]),
        };
        var height = 0f;
        foreach (var (off, on) in rounds)
        {
            foreach (var i in off) pieces[i].SetActive(false);
            foreach (var i in on) pieces[i].SetActive(true);
            // What the next step syncs: exactly the bodies switched on, in body order, with no walk of every body.
            Assert.Equal(s.Physics.Bodies.Where(b => b.IsSwitchedOn), s.Physics.SwitchedOnBodies);
            height += 3f;
            // Moves the switched-off pieces too, so one that comes back on later must turn up at
            // its object's present height, not where it last was in the world.
            foreach (var p in pieces) p.LocalPosition = p.LocalPosition with { Y = height };
            s.Runtime.RunFrames(1);
            for (var i = 0; i < pieces.Length; i++)
            {
                // Pieces stand 10 apart and are 2 wide, so this ray can meet piece i alone.
                var x = 10f * i;
                var hitOne = s.Physics.Raycast(new Vector2(x, 100f), new Vector2(x, -100f), out var hit);
                Assert.True(hitOne == pieces[i].ActiveSelf, $"piece {i} at height {height}: hit {hitOne}");
                if (hitOne) Assert.Equal(height + 0.5f, hit.Point.Y, 1e-3f);
            }
        }
    }

    [Theory]
    [InlineData("moved", 20f, 1f)]
    [InlineData("widened and raised", 0f, 3f)]
    [InlineData("destroyed", 0f, float.NaN)]
    [InlineData("made off", 0f, 1f)]
    [InlineData("made off, moved", 20f, 1f)]
    [InlineData("made off, widened and raised", 0f, 3f)]
    public void A_static_collider_changed_while_switched_off_comes_back_as_it_was_left(string change, float x, float restY)
    {
        var s = new PhysicsScene();
        // A piece made while switched off, as a course's are, besides one switched off later.
        var madeOff = change.StartsWith("made off", StringComparison.Ordinal);
        var floor = s.StaticBox("floor", Vector3.Zero, new Vector2(10f, 1f), switchedOff: madeOff);
        var other = s.StaticBox("other", new Vector3(-40f, 0f, 0f), new Vector2(2f, 1f));
        // A floor made switched off is already counted here, since the same number is expected
        // once it is on.
        var bodies = s.Physics.BodyCount;
        floor.SetActive(false);
        other.SetActive(false);
        // Plain "made off" matches no case: the floor comes on just as it was made.
        switch (change.Replace("made off, ", "", StringComparison.Ordinal))
        {
            case "moved":
                floor.LocalPosition = new Vector3(x, 0f, 0f);
                break;
            case "widened and raised":
                floor.GetComponent<BoxCollider>()!.Size = new Vector2(12f, 5f);
                break;
            case "destroyed":
                floor.Destroy();
                break;
        }
        s.Runtime.RunFrames(2);
        Assert.False(s.Physics.Raycast(new Vector2(x, 5f), new Vector2(x, -5f), out _), "a switched-off collider is not hit");
        // Switched on in the other order than off: the world's bodies stay the same set.
        other.SetActive(true);
        floor.SetActive(true);
        Assert.Equal(change == "destroyed" ? bodies - 1 : bodies, s.Physics.BodyCount);
        var box = s.Body("box", new Vector3(x, 6f, 0f));
        s.Runtime.RunFrames(120);
        // The rest height is the floor's top plus half the box: 0.5 + 0.5 = 1, or 2.5 + 0.5 = 3
        // for the floor of height 5. NaN stands for no floor, where the box falls well past -5 in
        // two seconds.
        if (float.IsNaN(restY)) Assert.True(box.Owner.WorldPosition.Y < -5f, "nothing is left to land on");
        else Assert.Equal(restY, box.Owner.WorldPosition.Y, 0.03f);
        // The far piece, switched off and on around the floor's change, must still be found at its
        // own place with its own owner.
        Assert.True(s.Physics.Raycast(new Vector2(-40f, 5f), new Vector2(-40f, -5f), out var hit));
        Assert.Equal(other, hit.Collider.Owner);
    }

    [Fact]
    public void A_body_may_change_type_and_a_collider_may_become_a_trigger_while_the_game_runs()
    {
        var s = new PhysicsScene();
        var floor = s.StaticBox("floor", Vector3.Zero, new Vector2(10f, 1f));
        var floorLog = floor.AddComponent<ContactRecorder>();
        // Static although it is given a mass: the mass must count once the type changes, where an
        // impulse of 4 over 2 gives a velocity of 2.
        var crate = s.Body("crate", new Vector3(0f, 3f, 0f), BodyType.Static, mass: 2f);
        var box = crate.Owner.GetComponent<BoxCollider>()!;
        s.Runtime.RunFrames(30);
        Assert.Equal(3f, crate.Owner.WorldPosition.Y);

        crate.BodyType = BodyType.Dynamic;
        s.Runtime.RunFrames(60);
        Assert.Single(floorLog.Starts);
        Assert.Equal(1f, crate.Owner.WorldPosition.Y, 0.03f);
        crate.AddImpulse(new Vector3(4f, 0f, 0f));
        Assert.Equal(2f, crate.Velocity.X, 1e-3f); // the mass carried over to the new body

        // Ends the resting contact and starts an overlap instead, so the floor's log gets an end
        // and an enter.
        box.IsTrigger = true;
        s.Runtime.RunFrames(60);
        Assert.True(crate.Owner.WorldPosition.Y < 0f, "a trigger does not rest on the floor");
        Assert.Single(floorLog.Ends);
        Assert.Equal(new Collider[] { box }, floorLog.Enters);
    }

    [Fact]
    public void Bad_values_are_refused_with_a_clear_message()
    {
        var s = new PhysicsScene();
        var body = s.Body("b", Vector3.Zero);
        var box = body.Owner.GetComponent<BoxCollider>()!;
        Assert.Contains("Mass", Assert.Throws<ArgumentOutOfRangeException>(() => body.Mass = 0f).Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => body.Velocity = new Vector3(float.NaN, 0f, 0f));
        Assert.Throws<ArgumentOutOfRangeException>(() => box.Size = new Vector2(-1f, 1f));
        // The refused mass of 0 must leave the earlier value standing.
        Assert.Equal(1f, body.Mass);
    }
}
