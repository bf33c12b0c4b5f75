using System.Numerics;
using Zorvik.Engine;
using Zorvik.Engine.Physics;
using Zorvik.Engine.Scene;

namespace Zorvik.Tests.Engine;

public class PhysicsEdgeTests
{
    private const float Mass = 6f;
    private const float Speed = 9f;
    private const float Top = -3f;
    private const float RightEdge = 7.45f;
    private const float LowerTop = -6f;
    private const float StartX = 6.1f;

    /// <summary>
    /// An upright capsule, steered like the figure (horizontal speed set every frame), runs off a
    /// ledge at full speed and, when <paramref name="turnBackPast"/> is given, is steered back
    /// once it is that far past the edge, as a player correcting an overshoot does.
    /// </summary>
    [Theory]
    [InlineData(null, false)] // straight off
    [InlineData(0.3f, true)] // barely below the top when back: steps on again, without a hop
    [InlineData(0.75f, false)] // meets the ledge's corner with its round lower end
    [InlineData(1.5f, false)] // meets the ledge's side with its straight part
    public void A_figure_running_off_a_ledge_is_never_thrown_up_and_drops_to_the_platform_below(float? turnBackPast, bool backOnTop)
    {
        var runtime = GameRuntime.CreateForTests();
        runtime.Scene.Activate(null);
        Platform(runtime, "ledge", new Vector3(6.05f, Top, 0f), 2.8f);
        // Wide enough for the straight run to stay on it.
        var below = Platform(runtime, "below", new Vector3(20f, LowerTop, 0f), 40f).AddComponent<ContactRecorder>();
        var figure = runtime.Scene.CreateObject("figure");
        figure.LocalPosition = new Vector3(StartX, Top, 0f);
        var body = figure.AddComponent(new RigidBody { Mass = Mass, FixedRotation = true, IsBullet = true });
        figure.AddComponent(new CapsuleCollider { Height = 0.9f, Radius = 0.22f, Offset = new Vector2(0f, 0.45f), Friction = 0f });
        runtime.RunFrames(10);
        var steer = figure.AddComponent(new Steer { body = body, turnBackPast = turnBackPast });

        var highest = float.MinValue;
        for (var frame = 0; frame < 150; frame++)
        {
            runtime.RunFrames(1);
            highest = MathF.Max(highest, body.Velocity.Y);
        }

        Assert.True(highest < 0.5f, $"thrown upward at {highest:F2} m/s");
        Assert.Equal(turnBackPast != null, steer.TurnedBack);
        var p = figure.WorldPosition;
        if (backOnTop)
        {
            Assert.Equal(Top, p.Y, 0.02f);
            Assert.True(p.X < RightEdge, $"not back on the ledge: x = {p.X:F2}");
            Assert.Empty(below.Starts);
            return;
        }
        Assert.Equal(LowerTop, p.Y, 0.02f);
        // It fell freely the whole way (neither held nor pushed down) and landed once, reporting
        // the impulse of its momentum.
        var landing = Assert.Single(below.Starts);
        var freeFall = MathF.Sqrt(2f * 9.81f * (Top - LowerTop));
        Assert.Equal(freeFall, -landing.RelativeVelocity.Y, freeFall * 0.05f);
        var momentum = Mass * -landing.RelativeVelocity.Y;
        Assert.Equal(momentum, landing.Impulse.Y, momentum * 0.1f);
    }

    private static SceneObject Platform(GameRuntime runtime, string name, Vector3 topCenter, float width)
    {
        var o = runtime.Scene.CreateObject(name);
        o.LocalPosition = topCenter;
        o.AddComponent(new BoxCollider { Size = new Vector2(width, 0.55f), Offset = new Vector2(0f, -0.275f), Friction = 0f });
        return o;
    }

    /// <summary>Right at full speed; back left once far enough past the edge, until back at the start.</summary>
    private sealed class Steer : Component
    {
        public RigidBody? body;
        public float? turnBackPast;

        public bool TurnedBack { get; private set; }

        protected internal override void Update()
        {
            var p = Owner.WorldPosition;
            if (!TurnedBack && p.X > RightEdge + turnBackPast) TurnedBack = true;
            var vx = TurnedBack ? (p.X > StartX ? -Speed : 0f) : Speed;
            var v = body!.Velocity;
            body.Velocity = new Vector3(vx, v.Y, 0f);
        }
    }
}
