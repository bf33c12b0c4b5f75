using System.Globalization;
using R3;
using Zorvik.Core;
using Zorvik.Engine;
using Zorvik.Engine.Input;
using Zorvik.Engine.Scene;
using Zorvik.Engine.UI;

namespace Zorvik.Ui;

/// <summary>
/// Esc or P during play stops game time and opens the pause menu (resume, settings, back to the
/// menu, quit). Play goes on
/// after a short 3-2-1 count, also after the window lost and regained focus. Runs on real time,
/// since game time stands still while paused.
/// </summary>
public sealed class PauseOverlay : Component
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
    private float _countdown = -1f;

    public bool IsMenuOpen => pauseView?.ActiveSelf ?? false;

    public bool IsCountingDown => _countdown >= 0f;

    public void Init(Game game, AppLifetime lifetime)
    {
        _game = game;
        _lifetime = lifetime;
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

    protected override void UnscaledUpdate(float realDeltaTime)
    {
        var input = Runtime.Input;
        var toggle = (input.WasPressed(Key.Escape) && !Runtime.Ui.KeyHandled(Key.Escape)) || input.WasPressed(Key.P);
        // A popup over the pause menu (the settings) takes Esc itself and keeps P from resuming under it.
        if (toggle && InPlay && Runtime.Ui.TopPopup == null)
        {
            if (IsMenuOpen) Resume();
            else if (!IsCountingDown) Pause();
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
        Runtime.Clock.SetPaused(false);
    }
}
