using Zorvik.Engine.Assets;
using Zorvik.Engine.Audio;
using Zorvik.Engine.Input;
using Zorvik.Engine.Logging;
using Zorvik.Engine.Physics;
using Zorvik.Engine.Platform;
using Zorvik.Engine.Random;
using Zorvik.Engine.Rendering;
using Zorvik.Engine.Storage;
using Zorvik.Engine.Time;
using Zorvik.Engine.Tweening;
using Zorvik.Engine.UI;

namespace Zorvik.Engine;

/// <summary>
/// The platform the game runs on, usable without a window: one clock, one scene, physics, assets,
/// audio, UI, tweens, input, settings, log and the shared random generator, advanced frame by frame.
/// </summary>
public sealed class GameRuntime
{
    /// <summary>At most this many physics steps per frame, so a stall never snowballs.</summary>
    public const int MaxPhysicsStepsPerFrame = 4;

    private float _physicsAccumulator;

    public GameRuntime(Log log, SettingsStore settings, int? seed = null)
    {
        Log = log;
        Settings = settings;
        Random = new GameRandom(seed);
        Clock = new GameClock();
        Scene = new Scene.Scene(this);
        Physics = new PhysicsWorld(this);
        Assets = new AssetStore(Clock);
        Audio = new AudioSystem(this);
        Ui = new UiSystem(this);
        Tweens = new TweenSystem(Random);
        Input = new InputState();
        FocusPause = new FocusPause(Input, Clock, log);
        Render = new RenderSettings();
    }

    /// <summary>A runtime with an in-memory store and a log kept in memory (tests).</summary>
    public static GameRuntime CreateForTests(int? seed = 1, MemoryLogSink? logSink = null)
    {
        var log = new Log(logSink ?? new MemoryLogSink());
        return new GameRuntime(log, new SettingsStore(log), seed);
    }

    public Log Log { get; }
    public SettingsStore Settings { get; }
    public GameRandom Random { get; }
    public GameClock Clock { get; }
    public Scene.Scene Scene { get; }
    public PhysicsWorld Physics { get; }
    public AssetStore Assets { get; }
    public AudioSystem Audio { get; }
    public UiSystem Ui { get; }
    public TweenSystem Tweens { get; }
    public InputState Input { get; }

    /// <summary>Stops play while the window is in the background (the host reports focus through <see cref="Input"/>).</summary>
    public FocusPause FocusPause { get; }
    public RenderSettings Render { get; }

    /// <summary>The screen's state, sharing and notices, as the host provides them.</summary>
    public PlatformServices Platform { get; } = new();

    /// <summary>Frames run so far; during a frame, that frame's number counted from 0.</summary>
    public long FrameNumber { get; private set; }

    /// <summary>Continuations of background work, run on the game thread at the start of each frame.</summary>
    public MainThreadQueue MainThread { get; } = new();

    /// <summary>
    /// One frame, in this order: background continuations, game time (timers), UI input, every-frame streams, tweens,
    /// component updates, fixed physics steps with their callbacks, late updates, audio,
    /// deferred destruction. While paused only the UI and destruction run.
    /// </summary>
    public void Frame(float deltaSeconds)
    {
        var none = default(NoFrameProbe);
        Frame(deltaSeconds, ref none);
    }

    /// <summary>
    /// One frame, telling <paramref name="probe"/> as each of its parts ends (the benchmarks weigh
    /// and time the parts of the real frame this way). The probe is a struct, so the frame the game
    /// runs, with the empty one, compiles to the same code as without it.
    /// </summary>
    public void Frame<TProbe>(float deltaSeconds, ref TProbe probe) where TProbe : struct, IFrameProbe
    {
        var running = FrameUntilPhysics(deltaSeconds, ref probe);
        if (running)
        {
            FramePhysics();
            probe.PartEnded();
        }
        else
        {
            probe.PartsSkipped(1);
        }
        FrameAfterPhysics(running, ref probe);
    }

    /// <summary>
    /// A frame's parts before its physics; false when the game is paused, so the frame's physics and
    /// late updates do not run. Split from <see cref="Frame{TProbe}"/> so the physics of a frame of
    /// play can be timed alone, the rest of the frame run around it.
    /// </summary>
    internal bool FrameUntilPhysics<TProbe>(float deltaSeconds, ref TProbe probe) where TProbe : struct, IFrameProbe
    {
        MainThread.Drain();
        probe.PartEnded();
        Clock.BeginFrame(deltaSeconds);
        probe.PartEnded();
        Ui.ProcessInput();
        probe.PartEnded();
        Scene.UnscaledUpdate(deltaSeconds);
        probe.PartEnded();
        if (Clock.IsPaused)
        {
            probe.PartsSkipped(3);
            return false;
        }
        Clock.Frames.Tick();
        probe.PartEnded();
        Tweens.Update(Clock.DeltaTime);
        probe.PartEnded();
        Scene.Update();
        probe.PartEnded();
        return true;
    }

    /// <summary>The fixed physics steps that the frame's game time owes, with their callbacks.</summary>
    internal void FramePhysics()
    {
        _physicsAccumulator += Clock.DeltaTime;
        var steps = 0;
        while (_physicsAccumulator >= Clock.FixedDeltaTime * 0.999f && steps < MaxPhysicsStepsPerFrame)
        {
            Physics.Step(Clock.FixedDeltaTime);
            _physicsAccumulator -= Clock.FixedDeltaTime;
            steps++;
        }
        if (steps == MaxPhysicsStepsPerFrame) _physicsAccumulator = 0f;
    }

    /// <summary>The frame's parts after its physics (<paramref name="running"/>: what <see cref="FrameUntilPhysics{TProbe}"/> gave).</summary>
    internal void FrameAfterPhysics<TProbe>(bool running, ref TProbe probe) where TProbe : struct, IFrameProbe
    {
        if (running)
        {
            Scene.LateUpdate();
            probe.PartEnded();
        }
        else
        {
            probe.PartsSkipped(1);
        }
        Audio.Update();
        probe.PartEnded();
        Scene.ProcessDestroyQueue();
        Input.EndFrame();
        FrameNumber++;
        probe.PartEnded();
    }

    /// <summary>The parts of a frame, in the order <see cref="Frame{TProbe}"/> reports them.</summary>
    public static readonly string[] FrameParts =
        ["background work", "clock and timers", "UI input", "unscaled updates", "frame streams", "tweens", "updates", "physics", "late updates", "audio", "destruction"];

    internal struct NoFrameProbe : IFrameProbe
    {
        public readonly void PartEnded()
        {
        }

        public readonly void PartsSkipped(int count)
        {
        }
    }

    /// <summary>Runs <paramref name="count"/> frames of <paramref name="deltaSeconds"/> each (tests, headless).</summary>
    public void RunFrames(int count, float deltaSeconds = 1f / 60f)
    {
        for (var i = 0; i < count; i++) Frame(deltaSeconds);
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of game time have passed.</summary>
    public void RunSeconds(double seconds, float deltaSeconds = 1f / 60f)
    {
        var frames = (int)Math.Ceiling(seconds / deltaSeconds - 1e-6);
        RunFrames(frames, deltaSeconds);
    }
}
