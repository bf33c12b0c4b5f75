using Zorvik.Desktop;
using Zorvik.Engine;
using Zorvik.Engine.Scene;

namespace Zorvik.Tests.Desktop;

/// <summary>A boot that counts what the host does with it and can ask to quit or fail on cue.</summary>
internal sealed class RecordingBoot : ISceneBoot
{
    public int QuitAfterFrames { get; init; } = int.MaxValue;
    public Exception? FailOnBoot { get; init; }

    /// <summary>Each frame stores its number under <see cref="FrameKey"/>.</summary>
    public bool SaveEachFrame { get; init; }

    /// <summary>The frame whose update throws, after its save.</summary>
    public int FailAtFrame { get; init; } = int.MaxValue;

    public const string FrameKey = "test.frame";

    public int Boots { get; private set; }
    public int Shutdowns { get; private set; }
    public GameRuntime? Runtime { get; private set; }
    public HostOptions? Options { get; private set; }

    /// <summary>Frames the scene itself saw (updates of a component), not frames the host claims.</summary>
    public int UpdatesSeen => _counter?.Updates ?? 0;

    private FrameCounter? _counter;

    public void Boot(GameRuntime runtime, HostOptions options)
    {
        Boots++;
        Runtime = runtime;
        Options = options;
        if (FailOnBoot != null) throw FailOnBoot;
        _counter = runtime.Scene.CreateObject("Counter").AddComponent(new FrameCounter(this));
        runtime.Scene.Activate(null);
    }

    public bool QuitRequested => UpdatesSeen >= QuitAfterFrames;

    public void Shutdown()
    {
        Shutdowns++;
        Runtime?.Settings.SetInt("test.shutdown", Shutdowns);
    }

    private sealed class FrameCounter(RecordingBoot boot) : Component
    {
        public int Updates { get; private set; }

        protected internal override void Update()
        {
            Updates++;
            if (boot.SaveEachFrame) Scene.Runtime.Settings.SetInt(FrameKey, Updates);
            if (Updates == boot.FailAtFrame) throw new InvalidOperationException("failing on cue");
        }
    }
}
