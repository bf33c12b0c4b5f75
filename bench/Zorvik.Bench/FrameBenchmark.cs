using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zorvik.Engine;
using Zorvik.Engine.Logging;
using Zorvik.Engine.Physics;
using Zorvik.Engine.Scene;
using Zorvik.Engine.Storage;

namespace Zorvik.Bench;

/// <summary>
/// One headless frame (updates, a physics step, contact callbacks, end-of-frame destruction) of a
/// scene of 500 objects with 200 dynamic bodies, half resting on floors and half bouncing, after
/// the scene has settled. The steady frame is meant to allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmark
{
    public const int ObjectCount = 500;
    public const int BodyCount = 200;
    private const int Columns = 10;
    private const float FrameTime = 1f / 60f;

    private GameRuntime _runtime = null!;

    [GlobalSetup]
    public void Setup()
    {
        var log = new Log();
        _runtime = new GameRuntime(log, new SettingsStore(log), seed: 1);
        _runtime.Scene.Activate(null);
        BenchScene.Build(_runtime.Scene, Columns, BodyCount, ObjectCount);
        _runtime.RunSeconds(5.0, FrameTime);
        BenchScene.Check(_runtime, BodyCount, ObjectCount);
    }

    [Benchmark]
    public void Frame() => _runtime.Frame(FrameTime);
}

/// <summary>Builds the benchmark scene: floors, resting and bouncing bodies, and plain objects, some with an update.</summary>
internal static class BenchScene
{
    public static void Build(Scene scene, int columns, int bodies, int objects)
    {
        var perColumn = bodies / columns;
        var made = 0;
        for (var c = 0; c < columns; c++)
        {
            var x0 = c * 40f;
            var floor = scene.CreateObject($"floor{c}");
            floor.LocalPosition = new Vector3(x0, 0f, 0f);
            floor.AddComponent<BoxCollider>().Size = new Vector2(36f, 1f);
            made++;
            for (var i = 0; i < perColumn; i++)
            {
                var bouncing = i % 2 == 1;
                var o = scene.CreateObject($"body{c}_{i}");
                // Resting bodies sit side by side on the left half; bouncers drop on the right half.
                o.LocalPosition = bouncing
                    ? new Vector3(x0 + 2f + i * 1.6f, 3f + i * 0.1f, 0f)
                    : new Vector3(x0 - 17f + i * 1.6f, 1.05f, 0f);
                var body = o.AddComponent<RigidBody>();
                body.Mass = 2f;
                body.FixedRotation = bouncing;
                if (i % 4 < 2) o.AddComponent<BoxCollider>().Size = new Vector2(1f, 1f);
                else o.AddComponent<CircleCollider>().Radius = 0.5f;
                if (bouncing) o.AddComponent<Bouncer>();
                made++;
            }
        }
        for (var i = 0; made < objects; i++, made++)
        {
            var o = scene.CreateObject($"prop{i}");
            o.LocalPosition = new Vector3(i * 0.5f, 10f, 2f);
            if (i % 2 == 0) o.AddComponent<Spinner>();
        }
    }

    public static void Check(GameRuntime runtime, int bodies, int objects)
    {
        var total = runtime.Scene.AllObjects().Count();
        var dynamic = runtime.Scene.AllObjects().Count(o => o.GetComponent<RigidBody>() != null);
        if (total != objects || dynamic != bodies)
            throw new InvalidOperationException($"benchmark scene has {total} objects and {dynamic} bodies, expected {objects} and {bodies}");
        if (runtime.Physics.AwakeBodyCount == 0)
            throw new InvalidOperationException("benchmark scene fell asleep: nothing is bouncing");
    }
}

/// <summary>Sends its body back up whenever it lands, so contacts keep starting and ending.</summary>
internal sealed class Bouncer : Component
{
    private RigidBody? _body;

    protected internal override void OnCreated() => _body = Owner.GetComponent<RigidBody>();

    protected internal override void OnCollisionStart(Collision collision)
    {
        // The impulse is what this body gave the floor: downwards on a landing.
        if (_body != null && collision.Impulse.Y < 0f) _body.Velocity = new Vector3(0f, 6f, 0f);
    }
}

/// <summary>A trivial per-frame update: turns its object about y.</summary>
internal sealed class Spinner : Component
{
    protected internal override void Update() => Owner.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.01f);
}
