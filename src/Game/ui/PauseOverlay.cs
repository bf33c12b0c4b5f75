using System.Globalization;
using R3;
using Zorvik.Core;
using Zorvik.Engine;
using Zorvik.Engine.Input;
using Zorvik.Engine.Scene;
using Zorvik.Engine.UI;
using Zorvik.Players;

namespace Zorvik.Ui;

/// <summary>
/// The pause key (Esc or P unless rebound) or a pad's Start during play stops game time and opens
/// the pause menu (resume, settings, back to the menu, quit); unplugging the pad in use does the
/// same. Play goes on after a short 3-2-1 count, also each time the window comes back from the
/// background. Runs on real time, since game time stands still while paused.
/// </summary>
public sealed class PauseOverlay : Component, IFocusHandler
{
    public const float CountdownStepSeconds = 0.6f;

    public SceneObject? pauseView;
    public UiButton? resumeButton;
    public UiButton? quitButton;
    public UiButton? menuButton;
    public SceneObject? countdownView;
    public UiText? countdownText;

    private Game? _game;
    private AppLifetime? _lifetime;
    private KeyBindings? _bindings;
    private float _countdown = -1f;
    private bool _awayPaused;

    public bool IsMenuOpen => pauseView?.ActiveSelf ?? false;

    public bool IsCountingDown => _countdown >= 0f;

    /// <summary>Stopped because the window is in the background; play goes on when it is back.</summary>
    public bool IsWaitingForFocus => _awayPaused;

    public void Init(Game game, AppLifetime lifetime, KeyBindings bindings)
    {
        _game = game;
        _lifetime = lifetime;
        _bindings = bindings;
        resumeButton?.OnClick.Subscribe(this, static (_, self) => self.Resume()).AddTo(this);
        quitButton?.OnClick.Subscribe(this, static (_, self) => self._lifetime?.RequestQuit()).AddTo(this);
        menuButton?.OnClick.Subscribe(this, static (_, self) => self.BackToMenu()).AddTo(this);
        // Leaving play (the round ended while a count ran) needs no pause at all.
        game.GameState.Where(static s => s is Game.State.Menu or Game.State.Loading)
            .Subscribe(this, static (_, self) => self.Clear()).AddTo(this);
    }

    protected override void OnCreated()
    {
        pauseView?.SetActive(false);
        countdownView?.SetActive(false);
        Runtime.FocusPause.Handler = this;
        Runtime.Input.PadLost.Where(static loss => loss.WasInUse).Subscribe(this, static (_, self) => self.Pause()).AddTo(this);
    }

    protected override void OnDestroyed()
    {
        if (Runtime.FocusPause.Handler == this) Runtime.FocusPause.Handler = null;
    }

    private bool InPlay => _game?.GameState.CurrentValue is Game.State.Round or Game.State.Rush;

    private GameRuntime Runtime => Scene.Runtime;

    /// <summary>Stops game time and opens the menu.</summary>
    public void Pause()
    {
        if (!InPlay) return;
        _countdown = -1f;
        countdownView?.SetActive(false);
        pauseView?.SetActive(true);
        Runtime.Clock.SetPaused(true);
    }

    /// <summary>Closes the menu and counts 3-2-1 before game time runs again.</summary>
    public void Resume()
    {
        pauseView?.SetActive(false);
        if (!InPlay)
        {
            Runtime.Clock.SetPaused(false);
            return;
        }
        Runtime.Clock.SetPaused(true);
        _countdown = 0f;
        ShowCount();
    }

    /// <summary>
    /// Leaves play for the menu: the round (or rush) ends as a quit, which stores nothing new and
    /// loses nothing stored; game time runs again so the game can get back to the menu.
    /// </summary>
    public void BackToMenu()
    {
        if (_game == null || !InPlay) return;
        Clear();
        if (_game.GameState.CurrentValue == Game.State.Round) _game.CurrentRound.CurrentValue?.Quit();
        else _game.CurrentRush.CurrentValue?.Quit();
    }

    /// <summary>The window has focus again: keep the menu if the player opened it, else count back in.</summary>
    public void ResumeAfterFocusLoss()
    {
        if (IsMenuOpen) return;
        Resume();
    }

    /// <summary>The window went to the background: game time stops (a count under way starts again on return); a menu the player opened stays.</summary>
    public void FocusLost()
    {
        if (IsMenuOpen) return;
        _awayPaused = true;
        _countdown = -1f;
        countdownView?.SetActive(false);
        Runtime.Clock.SetPaused(true);
    }

    public void FocusReturned()
    {
        if (!_awayPaused) return;
        _awayPaused = false;
        ResumeAfterFocusLoss();
    }

    protected override void UnscaledUpdate(float realDeltaTime)
    {
        var input = Runtime.Input;
        var ui = Runtime.Ui;
        var toggle = PauseKeyPressed(input) || input.WasPadPressed(PadButton.Start);
        // A popup over the pause menu (the settings) takes Esc and B itself and keeps P from resuming under it.
        if (toggle && InPlay && ui.TopPopup == null)
        {
            if (IsMenuOpen) Resume();
            else if (!IsCountingDown) Pause();
        }
        else if (IsMenuOpen && ui.TopPopup == null && input.WasPadPressed(PadButton.B) && !ui.PadHandled(PadButton.B))
        {
            Resume();
        }
        if (!IsCountingDown) return;
        _countdown += realDeltaTime;
        if (_countdown >= 3f * CountdownStepSeconds)
        {
            Clear();
            return;
        }
        ShowCount();
    }

    // A key the UI used this frame (Esc closing a popup) is not also a pause.
    private bool PauseKeyPressed(InputState input)
    {
        if (_bindings == null) return false;
        // By slot, not through KeysOf: this runs every frame and an iterator allocates.
        for (var slot = 0; slot < KeyBindings.SlotsPerAction; slot++)
            if (_bindings.Get(InputAction.Pause, slot) is { } key && input.WasPressed(key) && !Runtime.Ui.KeyHandled(key)) return true;
        return false;
    }

    private void ShowCount()
    {
        countdownView?.SetActive(true);
        if (countdownText == null) return;
        var left = 3 - (int)(_countdown / CountdownStepSeconds);
        countdownText.Text = left.ToString(CultureInfo.InvariantCulture);
        // Each number pops in and shrinks a little while it is shown.
        var phase = _countdown % CountdownStepSeconds / CountdownStepSeconds;
        if (countdownText.Owner.GetComponent<UiRect>() is { } rect) rect.Scale = Runtime.Tweens.ReducedMotion ? 1f : 1.25f - 0.25f * phase;
    }

    private void Clear()
    {
        _countdown = -1f;
        countdownView?.SetActive(false);
        pauseView?.SetActive(false);
        // Nothing runs on while the window is in the background.
        if (!_awayPaused) Runtime.Clock.SetPaused(false);
    }
}
