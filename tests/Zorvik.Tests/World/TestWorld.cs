/*
 * Sets up a runtime whose scene injects services into new components, and builds ready-made
 * figures and platforms for the tests. The constructor creates the services, hands them to a
 * TestInjector and activates the scene with it, so this has to be done before components that need
 * them are created. Figure and Platform then assemble their pieces in one batch, and Received
 * records signals for later checks. The bus, the player and the random source are shared by
 * everything built in the same world.
 */
using System.Numerics;
using R3;
using Zorvik.Core;
using Zorvik.Engine;
using Zorvik.Engine.Composition;
using Zorvik.Engine.Logging;
using Zorvik.Engine.Physics;
using Zorvik.Engine.Scene;
using Zorvik.Players;
using Zorvik.Skins;
using Zorvik.World;

namespace Zorvik.Tests.World;

/// <summary>A runtime with the scene's signal bus, tuning and injection, and helpers to build course pieces.</summary>
internal sealed class TestWorld
{
    public TestWorld(HurtableConfig? config = null, int seed = 3)
    {
        // LogSink and Bus come from property initialisers, which run before this body, so both can
        // be used here already.
        Runtime = GameRuntime.CreateForTests(seed, LogSink);
        Config = config ?? new HurtableConfig();
        Bus.DeclareSignal<CoinCreated>();
        Bus.DeclareSignal<CoinCollected>();
        Bus.DeclareSignal<PlatformReached>();
        Bus.DeclareSignal<FinishReached>();
        Player = new Player(new Player.Settings(), Runtime.Clock, Runtime.Log);
        Skins = new PlayerSkinStorage(Runtime.Settings);
        Skins.Initialize();
        // Services are looked up by the type they are added under, and a component whose Init asks
        // for a type not added here makes the injector throw. A test can still call Skip later,
        // before it creates the component.
        Injector = new TestInjector()
            .Add(Config)
            .Add(Bus)
            .Add(Player)
            .Add(Skins)
            .Add(new CourseRandom(Runtime.Random))
            .Add(new Zorvik.Services.MotionSettings(Runtime.Settings, Runtime.Tweens, Runtime.Log));
        Runtime.Scene.Activate(Injector);
    }

    public MemoryLogSink LogSink { get; } = new();
    public GameRuntime Runtime { get; }
    public HurtableConfig Config { get; }
    public SignalBus Bus { get; } = new();
    public Player Player { get; }
    public PlayerSkinStorage Skins { get; }
    public TestInjector Injector { get; }
    public Scene Scene => Runtime.Scene;

    public void Frames(int n = 1) => Runtime.RunFrames(n);

    /// <summary>The figure: a dynamic capsule tagged "Player" with its hurtable and presenter.</summary>
    public PlayerPresenter Figure(Vector3 at, float mass = 1f)
    {
        Scene.BeginBatch();
        var body = Scene.CreateObject("Figure");
        body.Tag = Tags.Player;
        body.WorldPosition = at;
        var rb = body.AddComponent(new RigidBody { Mass = mass, FixedRotation = true });
        // The offset is half the height, so the body's position is at the figure's feet.
        body.AddComponent(new CapsuleCollider { Height = 0.9f, Radius = 0.22f, Offset = new Vector2(0f, 0.45f), Friction = 0f });
        var hurtable = body.AddComponent<Hurtable>();
        var root = body.CreateChild("Model");
        var presenter = body.AddComponent(new PlayerPresenter { playerRigidbody = rb, hurtable = hurtable, rootForSpawn = root });
        Scene.EndBatch();
        return presenter;
    }

    /// <summary>A bare platform element like the generator places: a solid body under a platform.</summary>
    public Platform Platform(Vector3 at, float width = 3f, int id = 1)
    {
        Scene.BeginBatch();
        var element = Scene.CreateObject("Element");
        element.WorldPosition = at;
        var platform = element.AddComponent(new Platform { PlatformId = id });
        var main = element.CreateChild("Main");
        // The box is 0.5 high and moved down by half of that, so its top lies at the element's own
        // height and a figure placed at the same y stands on it.
        main.AddComponent(new BoxCollider { Size = new Vector2(width, 0.5f), Offset = new Vector2(0f, -0.25f) });
        main.AddComponent(new PlatformContact { platform = platform });
        platform.mainObject = main;
        Scene.EndBatch();
        return platform;
    }

    public List<T> Received<T>()
    {
        // The list goes on filling as signals arrive, so call this before the action under test;
        // it stays subscribed for the life of the world.
        var list = new List<T>();
        Bus.Receive<T>().Subscribe(list.Add);
        return list;
    }
}
