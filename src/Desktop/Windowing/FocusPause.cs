using Zorvik.Engine;

namespace Zorvik.Desktop.Windowing;

/// <summary>
/// Stops game time while the window is in the background and lets go of every held key, so
/// nothing steers on by itself. Only a pause the host made is handed back to the game on return.
/// </summary>
public sealed class FocusPause
{
    private readonly GameRuntime _runtime;
    private readonly ISceneBoot _boot;
    private bool _pausedByHost;

    public FocusPause(GameRuntime runtime, ISceneBoot boot)
    {
        _runtime = runtime;
        _boot = boot;
    }

    public bool HasFocus { get; private set; } = true;

    public void FocusLost()
    {
        if (!HasFocus) return;
        HasFocus = false;
        _runtime.Input.ReleaseAll();
        if (_runtime.Clock.IsPaused || _boot.PlaysOnWithoutFocus) return;
        _runtime.Clock.SetPaused(true);
        _pausedByHost = true;
        _runtime.Log.Info("window lost focus; game paused");
    }

    public void FocusRegained()
    {
        if (HasFocus) return;
        HasFocus = true;
        if (!_pausedByHost) return;
        _pausedByHost = false;
        // The game may have resumed by itself meanwhile; then there is nothing to hand back.
        if (_runtime.Clock.IsPaused) _boot.ResumeAfterFocusLoss(_runtime);
    }
}
