using System.Numerics;
using Zorvik.Engine.Physics;
using Zorvik.Engine.Rendering;

namespace Zorvik.Tests.Engine;

public class DropShadowTests
{
    [Fact]
    public void A_falling_body_casts_its_shadow_on_the_nearest_solid_top_below_it_fainter_the_higher_it_is()
    {
        var kit = new PhysicsScene();
        kit.StaticBox("Lower", new Vector3(0f, -10f, 0f), new Vector2(4f, 1f));
        kit.StaticBox("Upper", new Vector3(0.5f, -4f, 0f), new Vector2(2f, 1f));
        kit.StaticBox("Pickup", new Vector3(0.5f, -2f, 0f), new Vector2(1f, 1f), trigger: true);
        var body = kit.Body("Figure", new Vector3(0.5f, 0f, 0f), shape: "capsule");
        var shadow = body.Owner.AddComponent(new DropShadow { MaxDistance = 16f });
        kit.Runtime.Frame(1f / 60f);

        Assert.True(shadow.HasGround);
        Assert.Equal(-3.5f, shadow.GroundPoint.Y, 2); // the upper box's top, through the trigger
        Assert.Equal(0.5f, shadow.GroundPoint.X, 2);
        var high = (shadow.ShownOpacity, shadow.ShownRadius);
        kit.RunUntil(() => body.Owner.WorldPosition.Y < -2.5f, 120);
        Assert.True(shadow.ShownOpacity > high.ShownOpacity && shadow.ShownRadius < high.ShownRadius, "nearer ground: darker and tighter");

        // Past the upper box's edge the next surface down is the lower box.
        body.Owner.WorldPosition = new Vector3(1.8f, -2f, 0f);
        kit.Runtime.Frame(1f / 60f);
        Assert.Equal(-9.5f, shadow.GroundPoint.Y, 1);

        // Nothing below within reach: no shadow.
        body.Owner.WorldPosition = new Vector3(30f, -2f, 0f);
        kit.Runtime.Frame(1f / 60f);
        Assert.Equal((false, 0f), (shadow.HasGround, shadow.ShownOpacity));
    }

    [Fact]
    public void A_still_objects_shadow_follows_what_changes_below_it()
    {
        var kit = new PhysicsScene();
        var lower = kit.StaticBox("Lower", new Vector3(0f, -6f, 0f), new Vector2(4f, 1f));
        var upper = kit.StaticBox("Upper", new Vector3(0f, -2f, 0f), new Vector2(4f, 1f));
        var coin = kit.Scene.CreateObject("Coin");
        var shadow = coin.AddComponent(new DropShadow { MaxDistance = 10f });
        kit.Runtime.RunFrames(3);
        Assert.Equal(-1.5f, shadow.GroundPoint.Y, 2);

        // A body passing between the object and its ground takes the shadow while it is there.
        var body = kit.Body("Ball", new Vector3(0f, -0.8f, 0f), shape: "circle");
        body.GravityScale = 0f;
        kit.Runtime.Frame(1f / 60f);
        Assert.True(shadow.GroundPoint.Y > -1f, $"on the ball, not at {shadow.GroundPoint.Y}");
        body.Owner.Destroy();
        kit.Runtime.RunFrames(2);
        Assert.Equal(-1.5f, shadow.GroundPoint.Y, 2);

        // Its ground switched off, moved or gone: the shadow falls to what is below.
        upper.SetActive(false);
        kit.Runtime.Frame(1f / 60f);
        Assert.Equal(-5.5f, shadow.GroundPoint.Y, 2);
        upper.SetActive(true);
        upper.WorldPosition = new Vector3(0f, -3f, 0f);
        kit.Runtime.RunFrames(2);
        Assert.Equal(-2.5f, shadow.GroundPoint.Y, 2);
        upper.Destroy();
        lower.Destroy();
        kit.Runtime.RunFrames(2);
        Assert.False(shadow.HasGround);
    }

    /// <summary>
    /// A pickup floating up and down (now and then moved aside) over shelves that come, go, are
    /// switched off and on and move, near it and far aside, with a ball passing now and then: every frame its shadow lies where a fresh ray cast
    /// down from it finds ground; also when the object is a moving body itself, whose own shapes
    /// the ray passes through, and when it drifts sideways every frame, over tops and off their edges;
    /// also when it is read only now and then, as a shadow nobody draws is not.
    /// </summary>
    [Theory]
    [InlineData(false, false, 1)]
    [InlineData(true, false, 1)]
    [InlineData(false, true, 1)]
    [InlineData(true, true, 1)]
    [InlineData(false, true, 7)]
    [InlineData(true, true, 7)]
    public void A_floating_objects_shadow_matches_a_fresh_ray_cast_every_frame(bool ownBody, bool drifts, int readEvery)
    {
        var kit = new PhysicsScene();
        var random = new System.Random(3);
        var shelves = new List<Zorvik.Engine.Scene.SceneObject>();
        var coin = kit.Scene.CreateObject("Coin");
        if (ownBody)
        {
            coin.AddComponent(new RigidBody { BodyType = BodyType.Kinematic });
            coin.CreateChild("Shape").AddComponent(new CircleCollider { Radius = 0.3f });
        }
        var shadow = coin.AddComponent(new DropShadow { MaxDistance = 6f });
        RigidBody? ball = null;
        for (var i = 0; i < 4; i++) shelves.Add(kit.StaticBox("Shelf", new Vector3(random.Next(-2, 3), -random.Next(0, 8), 0f), new Vector2(2f, 0.5f)));
        var mismatches = 0;
        for (var frame = 0; frame < 3000; frame++)
        {
            var p = coin.LocalPosition;
            var x = drifts ? (p.X + 0.031f > 3f ? -3f : p.X + 0.031f) : p.X;
            coin.LocalPosition = new Vector3(x, 0.5f * MathF.Sin(frame * 0.05f) + (random.Next(40) == 0 ? random.Next(-3, 4) : 0f), 0f);
            switch (random.Next(60))
            {
                case 0: coin.LocalPosition = coin.LocalPosition with { X = random.Next(-2, 3) * 0.5f }; break;
                case 1: shelves.Add(kit.StaticBox("Shelf", new Vector3(random.Next(-2, 3), -random.Next(-2, 8), 0f), new Vector2(2f, 0.5f))); break;
                case 2 when shelves.Count > 0: shelves[random.Next(shelves.Count)].DestroyImmediate(); break;
                case 3 when shelves.Count > 0: shelves[random.Next(shelves.Count)].WorldPosition = new Vector3(random.Next(-2, 3), -random.Next(-2, 8), 0f); break;
                case 4 when ball == null:
                    ball = kit.Body("Ball", new Vector3(-6f, -random.Next(0, 6), 0f), shape: "circle");
                    ball.GravityScale = 0f;
                    ball.Velocity = new Vector3(8f, 0f, 0f);
                    break;
                case 5 when ball != null:
                    ball.Owner.DestroyImmediate();
                    ball = null;
                    break;
                // Switched off and on, as the course does with its pieces, and moved far aside or back.
                case 6 when shelves.Count > 0:
                    var shelf = shelves[random.Next(shelves.Count)];
                    shelf.SetActive(!shelf.ActiveSelf);
                    break;
                case 7 when shelves.Count > 0: shelves[random.Next(shelves.Count)].WorldPosition = new Vector3(random.Next(-9, 10), -random.Next(-2, 8), 0f); break;
            }
            shelves.RemoveAll(s => s.IsDestroyed);
            kit.Runtime.Frame(1f / 60f);
            if (frame % readEvery != 0) continue;

            var at = coin.WorldPosition;
            var found = kit.Physics.Raycast(new Vector2(at.X, at.Y + shadow.StartHeight), new Vector2(at.X, at.Y - shadow.MaxDistance), out var hit, coin) && hit.Normal.Y > 0.5f;
            if (found != shadow.HasGround || (found && MathF.Abs(hit.Point.Y - shadow.GroundPoint.Y) > 1e-4f)) mismatches++;
        }
        Assert.Equal(0, mismatches);
    }
}
