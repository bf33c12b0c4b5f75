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
}
