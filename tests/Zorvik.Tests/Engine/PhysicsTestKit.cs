using System.Numerics;
using Zorvik.Engine;
using Zorvik.Engine.Logging;
using Zorvik.Engine.Physics;
using Zorvik.Engine.Scene;

namespace Zorvik.Tests.Engine;

/// <summary>A live runtime with an activated scene and helpers to build bodies in it.</summary>
internal sealed class PhysicsScene
{
    public PhysicsScene()
    {
        Log = new MemoryLogSink();
        Runtime = GameRuntime.CreateForTests(logSink: Log);
        Runtime.Scene.Activate(null);
    }

    public GameRuntime Runtime { get; }
    public MemoryLogSink Log { get; }
    public Scene Scene => Runtime.Scene;
    public PhysicsWorld Physics => Runtime.Physics;

    public IEnumerable<string> Errors => Log.Messages(LogLevel.Error);

    /// <summary>An object with a box collider and no body: part of an implicit static body.</summary>
    public SceneObject StaticBox(string name, Vector3 position, Vector2 size, bool trigger = false, bool switchedOff = false)
    {
        var o = Scene.CreateObject(name);
        o.LocalPosition = position;
        if (switchedOff) o.SetActive(false);
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return o;
    }

    public RigidBody Body(string name, Vector3 position, BodyType type = BodyType.Dynamic, float mass = 1f, string shape = "box")
    {
        var o = Scene.CreateObject(name);
        o.LocalPosition = position;
        var body = o.AddComponent<RigidBody>();
        body.BodyType = type;
        body.Mass = mass;
        AddShape(o, shape);
        return body;
    }

    public static Collider AddShape(SceneObject o, string shape) => shape switch
    {
        "box" => o.AddComponent<BoxCollider>(),
        "circle" => o.AddComponent<CircleCollider>(),
        "capsule" => o.AddComponent<CapsuleCollider>(),
        _ => throw new ArgumentOutOfRangeException(nameof(shape), shape, "unknown shape"),
    };

    /// <summary>Runs frames until <paramref name="done"/> holds; fails after <paramref name="limit"/> frames.</summary>
    public void RunUntil(Func<bool> done, int limit = 600) => Steps.RunUntil(Runtime, done, limit / 60.0, $"the condition (within {limit} frames)");
}

/// <summary>Keeps every contact callback its object receives.</summary>
internal sealed class ContactRecorder : Component
{
    public List<Collision> Starts { get; } = new();
    public List<Collision> Ends { get; } = new();
    public List<Collider> Enters { get; } = new();
    public Action<Collision>? WhenStarted { get; set; }

    protected internal override void OnCollisionStart(Collision collision)
    {
        Starts.Add(collision);
        WhenStarted?.Invoke(collision);
    }

    protected internal override void OnCollisionEnd(Collision collision) => Ends.Add(collision);

    protected internal override void OnTriggerEnter(Collider other) => Enters.Add(other);
}

/// <summary>Moves its object by a fixed step every frame, the way game code drives a mover.</summary>
internal sealed class Slider : Component
{
    public Vector3 perFrame;

    protected internal override void Update() => Owner.LocalPosition += perFrame;
}
