/*
 * Builds a timeline of child tweens and callbacks, then plays it through the base class as if it
 * were a single tween. The adding methods take ownership of a child, record its start second and
 * stretch Duration; they throw once playback has started or the sequence is killed. During
 * playback the base turns elapsed time into a loop and progress, ApplyProgress turns those into a
 * timeline second, and RunTo moves the children there and fires the callbacks crossed on the way.
 */
namespace Zorvik.Engine.Tweening;

/// <summary>
/// Tweens and callbacks laid out on one timeline and played as one tween: appended one after
/// another, joined to the last appended one, or inserted at a time. Loops replay the whole
/// timeline (incremental loops replay it like restart loops). Put tweens in before it starts.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<Entry> _entries = new();
    /// <summary>
    /// Where the next append lands; inserts leave it alone.
    /// </summary>
    private double _tail;
    private double _lastStart;
    /// <summary>
    /// Last timeline second reached; -1 lies before the beginning, so a callback at 0 still counts
    /// as crossed.
    /// </summary>
    private double _time = -1;
    private int _loop;

    internal Sequence(TweenSystem system)
        : base(system, 0f)
    {
        // Replaces the system's default ease, so timeline seconds pass evenly unless SetEase is
        // called.
        Ease = Ease.Linear;
    }

    public int Count => _entries.Count;

    /// <summary>Adds <paramref name="tween"/> after everything appended so far.</summary>
    public Sequence Append(Tween tween)
    {
        Adopt(tween);
        _lastStart = _tail;
        Add(new Entry(_tail, tween, null));
        _tail += tween.FullDuration;
        return this;
    }

    /// <summary>Plays <paramref name="tween"/> together with the last appended one.</summary>
    public Sequence Join(Tween tween)
    {
        Adopt(tween);
        Add(new Entry(_lastStart, tween, null));
        // Joining 3 s to an appended 2 s tween that began at 0 moves the tail from 2 to 3, so the
        // next append waits for the longer one.
        _tail = Math.Max(_tail, _lastStart + tween.FullDuration);
        return this;
    }

    /// <summary>Plays <paramref name="tween"/> from <paramref name="time"/> seconds into the sequence.</summary>
    public Sequence Insert(float time, Tween tween)
    {
        Adopt(tween);
        Add(new Entry(Math.Max(0f, time), tween, null));
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        EnsureNotStarted();
        _tail += Math.Max(0f, seconds);
        UpdateDuration(_tail);
        return this;
    }

    public Sequence AppendCallback(Action callback)
    {
        EnsureNotStarted();
        Add(new Entry(_tail, null, callback));
        return this;
    }

    public Sequence InsertCallback(float time, Action callback)
    {
        EnsureNotStarted();
        Add(new Entry(Math.Max(0f, time), null, callback));
        return this;
    }

    private void Adopt(Tween tween)
    {
        EnsureNotStarted();
        if (tween == this) throw new ArgumentException("a sequence cannot contain itself", nameof(tween));
        if (tween.Parent != null) throw new InvalidOperationException("the tween already belongs to a sequence");
        if (tween.IsKilled) throw new InvalidOperationException("a killed tween cannot join a sequence");
        if (tween.HasStarted) throw new InvalidOperationException("a tween that has started cannot join a sequence");
        // An endless child has an infinite FullDuration, which would leave no finite tail or
        // Duration.
        if (tween.Loops < 0) throw new InvalidOperationException("a tween with endless loops cannot be part of a sequence");
        tween.Parent = this;
    }

    private void EnsureNotStarted()
    {
        if (HasStarted) throw new InvalidOperationException("the sequence is already playing");
        if (IsKilled) throw new InvalidOperationException("the sequence was killed");
    }

    private void Add(Entry entry)
    {
        _entries.Add(entry);
        UpdateDuration(entry.Start + (entry.Tween?.FullDuration ?? 0));
    }

    private void UpdateDuration(double end)
    {
        if (end > Duration) Duration = (float)end;
    }

    private protected override void Capture()
    {
    }

    private protected override void Apply(float eased, int increments)
    {
    }

    private protected override void ApplyProgress(int loop, float progress, bool backward)
    {
        var target = (double)Easing.Evaluate(Ease, progress) * Duration;
        // Running the old loop to its end first lets its remaining callbacks fire and its children
        // reach their final positions.
        if (loop != _loop)
        {
            // Finish the loop in progress, then begin the new one.
            var wasBackward = LoopType == LoopType.Yoyo && (_loop & 1) == 1;
            RunTo(wasBackward ? 0 : Duration);
            if (IsKilled) return;
            if (LoopType != LoopType.Yoyo) RewindChildren();
            _loop = loop;
        }
        RunTo(target);
    }

    private void RunTo(double target)
    {
        if (target >= _time)
        {
            for (var i = 0; i < _entries.Count; i++)
            {
                var e = _entries[i];
                if (e.Callback != null)
                {
                    // Excluding the old time and including the target fires a callback once per
                    // crossing: one at 2 fires on arriving at 2, not again when a yoyo turns back
                    // there.
                    if (e.Start > _time && e.Start <= target) e.Callback();
                }
                else if (target >= e.Start)
                {
                    e.Tween!.SetPosition(Math.Min(target - e.Start, e.Tween.FullDuration));
                }
                if (IsKilled) return;
            }
        }
        else
        {
            // Reverse order undoes later entries first, so where children share a value the
            // earlier entry writes last.
            for (var i = _entries.Count - 1; i >= 0; i--)
            {
                var e = _entries[i];
                if (e.Callback != null)
                {
                    if (e.Start < _time && e.Start >= target) e.Callback();
                }
                else if (e.Tween!.HasStarted)
                {
                    // Clamping to 0 returns a child to its start value once the target lies before
                    // its entry.
                    e.Tween.SetPosition(Math.Clamp(target - e.Start, 0, e.Tween.FullDuration));
                }
                if (IsKilled) return;
            }
        }
        _time = target;
    }

    private void RewindChildren()
    {
        foreach (var e in _entries) e.Tween?.Rewind();
        _time = -1;
    }

    internal override void Rewind()
    {
        base.Rewind();
        RewindChildren();
        _loop = 0;
    }

    private protected override void OnKilled()
    {
        // Also runs when a free-standing sequence completes, so the children's kill callbacks fire
        // then.
        foreach (var e in _entries) e.Tween?.Kill();
    }

    private readonly record struct Entry(double Start, Tween? Tween, Action? Callback);
}
