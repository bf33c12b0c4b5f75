using R3;

namespace Zorvik.Engine.Time;

/// <summary>
/// The one clock of the game: frame count, game time and frame time. It drives R3's frame
/// provider and time provider, so streams, timers and waits all run in game time.
/// </summary>
public sealed class GameClock
{
    public GameClock()
    {
        Frames = new GameFrameProvider();
        TimeProvider = new GameTimeProvider();
    }

    public GameFrameProvider Frames { get; }
    public GameTimeProvider TimeProvider { get; }

    /// <summary>Frames run so far (paused frames included).</summary>
    public long FrameCount { get; private set; }

    /// <summary>Seconds of game time since start; stands still while paused.</summary>
    public double Time => TimeProvider.Seconds;

    /// <summary>Game time of the current frame in seconds; 0 while paused.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>The fixed physics step in seconds.</summary>
    public float FixedDeltaTime { get; init; } = 1f / 60f;

    public bool IsPaused { get; private set; }

    private readonly ReactiveProperty<bool> _paused = new(false);
    public ReadOnlyReactiveProperty<bool> Paused => _paused;

    public void SetPaused(bool paused)
    {
        IsPaused = paused;
        _paused.Value = paused;
    }

    /// <summary>
    /// Starts a frame: advances game time (firing due timers) unless paused. The frame
    /// provider is ticked separately by the loop so that its place in the frame order is explicit.
    /// </summary>
    public void BeginFrame(float deltaSeconds)
    {
        FrameCount++;
        if (IsPaused)
        {
            DeltaTime = 0f;
            return;
        }
        DeltaTime = deltaSeconds;
        TimeProvider.Advance(TimeSpan.FromTicks((long)Math.Round(deltaSeconds * (double)TimeSpan.TicksPerSecond)));
    }
}
