using R3;
using Zorvik.Engine.Logging;
using Zorvik.Engine.Time;

namespace Zorvik.Engine.Input;

/// <summary>What the game does when the window loses and regains focus (its pause screen, while there is one).</summary>
public interface IFocusHandler
{
    /// <summary>The window lost focus: stop game time (held input is already let go).</summary>
    void FocusLost();

    /// <summary>The window has focus again: the game decides how play goes on (a countdown, say).</summary>
    void FocusReturned();
}

/// <summary>
/// Follows the window's focus (<see cref="InputState.Focused"/>): while it is away game time stands
/// still and nothing is held, and each time it comes back play goes on. A game hands this to its
/// pause screen through <see cref="Handler"/>; without one, the clock is stopped and restarted here,
/// and a pause that was already there (the player's) is left alone.
/// </summary>
public sealed class FocusPause : IDisposable
{
    private readonly GameClock _clock;
    private readonly Log _log;
    private readonly IDisposable _subscription;
    private bool _pausedHere;

    public FocusPause(InputState input, GameClock clock, Log log)
    {
        _clock = clock;
        _log = log;
        _subscription = input.Focused.Skip(1).Subscribe(this, static (focused, self) =>
        {
            if (focused) self.Returned();
            else self.Lost();
        });
    }

    public IFocusHandler? Handler { get; set; }

    private void Lost()
    {
        _log.Info("window lost focus; game paused");
        if (Handler != null)
        {
            Handler.FocusLost();
            return;
        }
        if (_clock.IsPaused) return;
        _clock.SetPaused(true);
        _pausedHere = true;
    }

    private void Returned()
    {
        _log.Info("window has focus again");
        if (Handler != null)
        {
            Handler.FocusReturned();
            return;
        }
        if (!_pausedHere) return;
        _pausedHere = false;
        _clock.SetPaused(false);
    }

    public void Dispose() => _subscription.Dispose();
}
