using BenchmarkDotNet.Attributes;
using R3;
using Zorvik.Composition;
using Zorvik.Core;
using Zorvik.Engine;
using Zorvik.Engine.Logging;
using Zorvik.Engine.Storage;
using Zorvik.Rounds;
using Zorvik.World;

namespace Zorvik.Bench;

/// <summary>
/// The real game headless, as a player would have it: the built-in player plays rounds level after
/// level. <see cref="RoundFrame"/> is one frame of that play once the round runs;
/// <see cref="PhysicsStep"/> is the physics step alone over the same bodies, the yardstick a
/// frame is compared with. Stepped again and again with nothing of the game around it, that world
/// settles (nobody steers, the ceiling stays, no contact reaches a component), so
/// <see cref="PhysicsInPlay"/> is the second yardstick: the physics part of a real frame of the
/// same play, the rest of that frame and the play between two such frames run untimed around it.
/// </summary>
[MemoryDiagnoser]
public class RoundBenchmarks
{
    private const float FrameTime = 1f / 60f;

    private BenchGame _game = null!;

    [GlobalSetup]
    public void Setup()
    {
        _game = new BenchGame(StartCommand.Round, autoplay: true);
        var running = false;
        using var watch = _game.Scene.Game.CurrentRound
            .Where(r => r != null)
            .Take(1)
            .Subscribe(r => r!.CurrentState.Where(s => s == Round.State.Running).Take(1).Subscribe(_ => running = true));
        _game.RunUntil(() => running, 120, "a running round");
        // Past the round's first seconds, when everything it uses has been made once.
        _game.Runtime.RunSeconds(5.0, FrameTime);
    }

    [GlobalCleanup]
    public void Cleanup() => _game.Dispose();

    [Benchmark]
    public void RoundFrame() => _game.Runtime.Frame(FrameTime);

    [Benchmark]
    public void PhysicsStep() => _game.Runtime.Physics.Step(FrameTime);

    // One timed call per iteration, about a second of play after the last, so the calls are spread
    // over levels as the round frame's are (not a whole second: timers fire on whole seconds).
    private const int FramesBetweenPhysicsSamples = 61;

    private bool _running;

    // Single calls are timed only once every method the frame runs has been compiled at its last
    // tier; before that a call costs several times as much. The frame-time report starts here too.
    [GlobalSetup(Target = nameof(PhysicsInPlay))]
    public void SetupInPlay()
    {
        Setup();
        _game.Runtime.RunFrames(200_000, FrameTime);
    }

    [IterationSetup(Target = nameof(PhysicsInPlay))]
    public void PlayUntilPhysics()
    {
        _game.Runtime.RunFrames(FramesBetweenPhysicsSamples, FrameTime);
        var none = default(GameRuntime.NoFrameProbe);
        _running = _game.Runtime.FrameUntilPhysics(FrameTime, ref none);
    }

    // A collection forced before each single call would leave every call starting cold.
    [Benchmark]
    [GcForce(false)]
    [IterationCount(1000)]
    public void PhysicsInPlay()
    {
        if (_running) _game.Runtime.FramePhysics();
    }

    [IterationCleanup(Target = nameof(PhysicsInPlay))]
    public void PlayAfterPhysics()
    {
        var none = default(GameRuntime.NoFrameProbe);
        _game.Runtime.FrameAfterPhysics(_running, ref none);
    }
}

/// <summary>
/// The frame in which the course grows by ten platforms (what a round does whenever the ceiling
/// nears the lowest one), with the ten of the build before given back at its end, in the game's
/// menu so nothing else moves; against <see cref="MenuFrame"/>, the same game idle. A build
/// lays only the elements near its top at once and the rest one a frame after it; here the ones the
/// build before left waiting are laid in the same call, so a call holds all the work of a growth by
/// ten. How that work falls on single frames: <see cref="CourseGrowth"/>.
/// </summary>
[MemoryDiagnoser]
public class PlatformBuildingBenchmarks
{
    private const float FrameTime = 1f / 60f;

    private BenchGame _game = null!;
    private LevelGenerator _generator = null!;

    [GlobalSetup]
    public void Setup()
    {
        _game = new BenchGame(StartCommand.None, autoplay: false);
        _game.RunUntil(() => _game.Scene.Game.GameState.CurrentValue == Game.State.Menu, 30, "the menu");
        _generator = _game.Scene.Course.Generator;
        for (var i = 0; i < 30; i++) BuildingFrame();
    }

    [GlobalCleanup]
    public void Cleanup() => _game.Dispose();

    internal BenchGame RunningGame => _game;

    internal LevelGenerator Generator => _generator;

    [Benchmark]
    public void BuildingFrame()
    {
        _generator.ShowWaiting();
        Build();
        _game.Runtime.Frame(FrameTime);
    }

    [Benchmark(Baseline = true)]
    public void MenuFrame() => _game.Runtime.Frame(FrameTime);

    internal void Build()
    {
        using var build = _generator.GetLevelEnumerator(_generator.width, LevelGenerator.PlatformsPerAdvance);
        build.MoveNext();
    }
}

/// <summary>The whole game over a temporary data folder, built as the host builds it.</summary>
internal sealed class BenchGame : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "zorvik-bench-" + Guid.NewGuid().ToString("N"));

    public BenchGame(StartCommand start, bool autoplay)
    {
        Directory.CreateDirectory(_folder);
        var log = new Log();
        Runtime = new GameRuntime(log, new SettingsStore(_folder, log), seed: 1);
        // Fixed frames take the same path on any machine, as in headless runs.
        Runtime.MainThread.WaitForBackgroundWork = true;
        var paths = new GamePaths(_folder, GamePaths.DefaultContentDirectory)
        {
            CacheDirectory = GamePaths.DefaultCacheDirectory(Environment.GetEnvironmentVariable),
        };
        Scene = GameScene.Build(Runtime, paths, new GameOptions(start, autoplay));
    }

    public GameRuntime Runtime { get; }

    public GameScene Scene { get; }

    public void RunUntil(Func<bool> condition, double seconds, string what)
    {
        for (var i = 0; i < seconds * 60; i++)
        {
            if (condition()) return;
            Runtime.Frame(1f / 60f);
        }
        throw new InvalidOperationException($"benchmark game never reached {what}");
    }

    public void Dispose()
    {
        Scene.Dispose();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
            // A temporary folder left behind is harmless.
        }
    }
}
