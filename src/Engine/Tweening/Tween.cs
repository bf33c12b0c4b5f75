using Zorvik.Engine.Scene;

namespace Zorvik.Engine.Tweening;

/// <summary>
/// A running animation of some value on game time, owned by the <see cref="TweenSystem"/>.
/// It waits out its delay, captures its start value when it starts, then plays its loops and
/// completes (firing OnComplete once) or is killed. Killing, creating tweens and changing settings
/// inside any callback is allowed. Settings are chained with the extension methods in
/// <see cref="TweenSettings"/> (SetEase, SetLoops, SetDelay, SetLink, OnComplete, ...).
/// </summary>
public abstract class Tween
{
    // Accumulated frame times are never exact; this much short of the end still counts as the end.
    private const double EndTolerance = 1e-6;

    private double _elapsed;
    private double _lastApplied = double.NaN;
    private int _currentLoop;
    private bool _started;
    private bool _completed;
    private bool _killed;

    private protected Tween(TweenSystem system, float duration)
    {
        System = system;
        Duration = float.IsFinite(duration) && duration > 0f ? duration : 0f;
        Ease = system.DefaultEase;
        system.Register(this);
    }

    internal TweenSystem System { get; }

    /// <summary>In the system's lists (running or just made).</summary>
    internal bool Listed { get; set; }

    /// <summary>The sequence this tween was put into; it then plays as part of the sequence only.</summary>
    internal Sequence? Parent { get; set; }

    /// <summary>Seconds of one loop.</summary>
    public float Duration { get; private protected set; }

    public float Delay { get; internal set; }

    /// <summary>Number of loops; -1 repeats without end.</summary>
    public int Loops { get; internal set; } = 1;

    public LoopType LoopType { get; internal set; } = LoopType.Restart;

    public Ease Ease { get; internal set; }

    /// <summary>While linked, the tween dies with this object.</summary>
    public SceneObject? Link { get; internal set; }

    public bool IsPaused { get; private set; }

    internal Action? StartCallback { get; set; }
    internal Action? UpdateCallback { get; set; }
    internal Action? CompleteCallback { get; set; }
    internal Action? KillCallback { get; set; }

    /// <summary>Not killed, not completed, and its linked object (if any) still exists.</summary>
    public bool IsActive => !_killed && !_completed && !IsLinkGone;

    public bool IsComplete => _completed;

    /// <summary>Started (delay over) and neither completed, killed nor paused.</summary>
    public bool IsPlaying => IsActive && _started && !IsPaused;

    /// <summary>Seconds since the tween was first updated, its delay included.</summary>
    public float Elapsed => (float)_elapsed;

    /// <summary>Loops finished so far.</summary>
    public int CompletedLoops => _completed ? Math.Max(Loops, 1) : _currentLoop;

    internal bool IsKilled => _killed;

    internal bool HasStarted => _started;

    private bool IsLinkGone => Link is { IsDestroyed: true };

    /// <summary>Seconds of all loops without the delay; infinite for endless loops.</summary>
    internal double ActiveDuration => Loops < 0 ? double.PositiveInfinity : (double)Duration * Loops;

    /// <summary>Seconds from the first update to the end, the delay included.</summary>
    internal double FullDuration => Delay + ActiveDuration;

    public void Pause() => IsPaused = true;

    public void Play() => IsPaused = false;

    /// <summary>
    /// Stops the tween for good. With <paramref name="complete"/> it first jumps to its end value
    /// (for endless loops, the end of the loop in progress) and fires OnComplete.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (_killed) return;
        if (complete && !_completed && !IsLinkGone) CompleteNow();
        if (_killed) return;
        _killed = true;
        OnKilled();
        KillCallback?.Invoke();
    }

    /// <summary>
    /// Plays a free-standing tween again from its beginning with the settings and callbacks it has,
    /// as if just made: it waits out its delay and reads its start value anew. An owner that plays
    /// the same animation again and again keeps one tween this way instead of making one each time.
    /// </summary>
    public void Restart()
    {
        if (Parent != null || this is Sequence) throw new InvalidOperationException("Only a free-standing tween restarts; a sequence and its parts are made anew.");
        Rewind();
        _killed = false;
        _started = false;
        IsPaused = false;
        if (!Listed) System.Register(this);
    }

    /// <summary>Advances a free-standing tween by one frame.</summary>
    internal void Advance(float deltaTime)
    {
        if (_killed || _completed) return;
        if (IsLinkGone)
        {
            Kill();
            return;
        }
        if (IsPaused) return;
        SetPosition(_elapsed + deltaTime);
    }

    /// <summary>
    /// Puts the tween at <paramref name="position"/> seconds from its beginning (delay included).
    /// Sequences call this for their children in both directions; going back before the delay
    /// puts a started tween back at its start value.
    /// </summary>
    internal void SetPosition(double position)
    {
        if (_killed || IsLinkGone) return;
        _elapsed = position;
        var local = position - Delay;
        if (local < 0)
        {
            if (!_started) return;
            local = 0;
        }
        var loops = Duration <= 0f && Loops < 0 ? 1 : Loops;
        var active = loops < 0 ? double.PositiveInfinity : (double)Duration * loops;
        var done = local >= active - EndTolerance;
        if (done) local = active;
        if (local == _lastApplied) return;
        if (!_started)
        {
            _started = true;
            Capture();
            StartCallback?.Invoke();
            if (_killed) return;
        }
        _lastApplied = local;

        int loop;
        float progress;
        if (done)
        {
            loop = Math.Max(loops, 1) - 1;
            progress = 1f;
        }
        else if (Duration <= 0f)
        {
            loop = 0;
            progress = 1f;
        }
        else
        {
            loop = (int)Math.Floor(local / Duration);
            progress = (float)((local - (double)loop * Duration) / Duration);
        }
        _currentLoop = loop;
        ApplyLoop(loop, progress);
        if (_killed) return;
        UpdateCallback?.Invoke();
        if (_killed || !done || _completed) return;
        FinishCompletion();
    }

    private void CompleteNow()
    {
        if (!_started)
        {
            _started = true;
            Capture();
            StartCallback?.Invoke();
            if (_killed) return;
        }
        var loop = Loops < 0 ? _currentLoop : Math.Max(Loops, 1) - 1;
        ApplyLoop(loop, 1f);
        if (_killed) return;
        UpdateCallback?.Invoke();
        if (_killed || _completed) return;
        FinishCompletion();
    }

    private void FinishCompletion()
    {
        _completed = true;
        CompleteCallback?.Invoke();
        // A finished free-standing tween is done for good (unless its callback restarted it);
        // children wait for their sequence.
        if (Parent == null && !_killed && _completed)
        {
            _killed = true;
            OnKilled();
            KillCallback?.Invoke();
        }
    }

    private void ApplyLoop(int loop, float progress)
    {
        var backward = LoopType == LoopType.Yoyo && (loop & 1) == 1;
        ApplyProgress(loop, backward ? 1f - progress : progress, backward);
    }

    /// <summary>Puts a child of a restarting sequence back before its beginning; captured start values stay.</summary>
    internal virtual void Rewind()
    {
        _completed = false;
        _lastApplied = double.NaN;
        _currentLoop = 0;
        _elapsed = 0;
    }

    /// <summary>Reads the start value(s); called once, when the delay is over.</summary>
    private protected abstract void Capture();

    /// <summary>Applies the tween at <paramref name="progress"/> in [0, 1] of loop <paramref name="loop"/>.</summary>
    private protected virtual void ApplyProgress(int loop, float progress, bool backward) =>
        Apply(Easing.Evaluate(Ease, progress), LoopType == LoopType.Incremental ? loop : 0);

    /// <summary>Applies the eased progress; <paramref name="increments"/> is how many whole changes to add (incremental loops).</summary>
    private protected abstract void Apply(float eased, int increments);

    private protected virtual void OnKilled()
    {
    }
}
