using R3;

namespace Zorvik.Engine.Dialogue;

/// <summary>
/// Answers a <see cref="DialogueSystem"/>'s steps by itself while it is on: a line continues and
/// choices take the first available one, after a pause plus the text's reading time, in game time.
/// It watches the current step and nothing else; the system never knows it is there.
/// </summary>
public sealed class DialogueAutoAnswer : IDisposable
{
    private readonly DialogueSystem _system;
    private readonly TimeProvider _time;
    private readonly IDisposable _subscription;
    private TimeSpan _pause;
    private double _readingSpeed;
    // One timer, made on first use and set again for every step; the step it will answer.
    private ITimer? _timer;
    private DialogueStep? _waiting;

    public DialogueAutoAnswer(DialogueSystem system, TimeProvider gameTime)
    {
        _system = system;
        _time = gameTime;
        _subscription = system.CurrentStep.Subscribe(this, static (step, self) => self.Shown(step), static (_, self) => self.CancelTimer());
    }

    public bool IsOn { get; private set; }

    /// <summary>
    /// From now on every step moves on by itself after <paramref name="pause"/> plus the text's
    /// length read at <paramref name="readingCharactersPerSecond"/> (0: no reading time). With no
    /// wait at all the whole conversation plays out within the call that reaches it.
    /// </summary>
    public void Enable(TimeSpan pause, double readingCharactersPerSecond = 0)
    {
        if (pause < TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(pause), "the pause cannot be negative");
        if (readingCharactersPerSecond < 0 || double.IsNaN(readingCharactersPerSecond))
            throw new ArgumentOutOfRangeException(nameof(readingCharactersPerSecond), "the reading speed cannot be negative");
        IsOn = true;
        _pause = pause;
        _readingSpeed = readingCharactersPerSecond;
        if (_system.CurrentStep.CurrentValue is not { } step) return;
        // A step already on show waits at least a tick: the caller may be about to answer it.
        if (_system.IsExecuting) Shown(step);
        else Schedule(step, Max(Wait(step), TimeSpan.FromTicks(1)));
    }

    public void Disable()
    {
        IsOn = false;
        CancelTimer();
    }

    private void Shown(DialogueStep? step)
    {
        CancelTimer();
        if (!IsOn || step == null) return;
        var wait = Wait(step);
        // Answering inside the step's own publication would run the conversation re-entrantly.
        if (wait == TimeSpan.Zero && _system.IsExecuting) _system.AnswerOnReturn(step);
        else Schedule(step, Max(wait, TimeSpan.FromTicks(1)));
    }

    private TimeSpan Wait(DialogueStep step)
    {
        var reading = _readingSpeed > 0 ? TimeSpan.FromSeconds(step.Text.Length / _readingSpeed) : TimeSpan.Zero;
        return _pause + reading;
    }

    private static TimeSpan Max(TimeSpan a, TimeSpan b) => a > b ? a : b;

    private void Schedule(DialogueStep step, TimeSpan wait)
    {
        _waiting = step;
        _timer ??= _time.CreateTimer(static self => ((DialogueAutoAnswer)self!).Answer(), this, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        _timer.Change(wait, Timeout.InfiniteTimeSpan);
    }

    private void Answer()
    {
        var step = _waiting;
        CancelTimer();
        if (step != null) _system.AnswerAutomatically(step);
    }

    private void CancelTimer()
    {
        _waiting = null;
        _timer?.Change(Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
    }

    public void Dispose()
    {
        _subscription.Dispose();
        CancelTimer();
        _timer?.Dispose();
        _timer = null;
    }
}
