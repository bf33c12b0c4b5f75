namespace Zorvik.Engine.Time;

/// <summary>
/// A time provider over game time. Timers fire inside <see cref="Advance"/>, on the calling
/// (game) thread, in due order; pausing the game simply stops advancing it.
/// </summary>
public sealed class GameTimeProvider : TimeProvider
{
    private static readonly DateTimeOffset Epoch = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);
    private readonly List<GameTimer> _timers = new();
    private readonly List<GameTimer> _due = new();
    private long _nowTicks;
    private long _sequence;
    // No timer falls due before this (it may lie early, never late): a frame before it fires
    // nothing, so the timers are not looked through each frame.
    private long _earliestDue = long.MaxValue;

    public override DateTimeOffset GetUtcNow() => Epoch + TimeSpan.FromTicks(_nowTicks);

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp() => _nowTicks;

    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;

    /// <summary>Seconds of game time since the start.</summary>
    public double Seconds => _nowTicks / (double)TimeSpan.TicksPerSecond;

    public int ActiveTimerCount => _timers.Count;

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = new GameTimer(this, callback, state);
        timer.Change(dueTime, period);
        return timer;
    }

    /// <summary>Moves game time forward by <paramref name="delta"/>, firing every timer that falls due.</summary>
    public void Advance(TimeSpan delta)
    {
        if (delta < TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(delta), "Game time never runs backwards.");
        var target = _nowTicks + delta.Ticks;
        if (target < _earliestDue)
        {
            _nowTicks = target;
            return;
        }
        while (true)
        {
            var next = NextDue(target);
            if (next == null) break;
            if (next.DueTicks > _nowTicks) _nowTicks = next.DueTicks;
            next.Fire();
        }
        _nowTicks = target;
    }

    private GameTimer? NextDue(long target)
    {
        GameTimer? best = null;
        var later = long.MaxValue;
        foreach (var t in _timers)
        {
            if (t.DueTicks > target)
            {
                later = Math.Min(later, t.DueTicks);
                continue;
            }
            if (best == null || t.DueTicks < best.DueTicks || (t.DueTicks == best.DueTicks && t.Order < best.Order)) best = t;
        }
        // None due by the target: the soonest of the rest is the next time any can be.
        if (best == null) _earliestDue = later;
        return best;
    }

    private void Schedule(GameTimer timer)
    {
        if (!_timers.Contains(timer)) _timers.Add(timer);
        timer.Order = ++_sequence;
        _earliestDue = Math.Min(_earliestDue, timer.DueTicks);
    }

    private void Unschedule(GameTimer timer) => _timers.Remove(timer);

    private sealed class GameTimer : ITimer
    {
        private readonly GameTimeProvider _owner;
        private readonly TimerCallback _callback;
        private readonly object? _state;
        private long _periodTicks;
        private bool _disposed;

        public GameTimer(GameTimeProvider owner, TimerCallback callback, object? state)
        {
            _owner = owner;
            _callback = callback;
            _state = state;
        }

        public long DueTicks { get; private set; }
        public long Order { get; set; }

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            if (_disposed) return false;
            if (dueTime == Timeout.InfiniteTimeSpan)
            {
                _owner.Unschedule(this);
                return true;
            }
            _periodTicks = period == Timeout.InfiniteTimeSpan || period <= TimeSpan.Zero ? 0 : period.Ticks;
            DueTicks = _owner._nowTicks + Math.Max(0, dueTime.Ticks);
            _owner.Schedule(this);
            return true;
        }

        public void Fire()
        {
            if (_periodTicks > 0)
            {
                DueTicks += _periodTicks;
                Order = ++_owner._sequence;
            }
            else
            {
                _owner.Unschedule(this);
            }
            _callback(_state);
        }

        public void Dispose()
        {
            _disposed = true;
            _owner.Unschedule(this);
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
