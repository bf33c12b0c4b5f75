using R3;
using Zorvik.Core;
using Zorvik.Engine.Audio;
using Zorvik.Engine.Scene;

namespace Zorvik.Ui;

/// <summary>A calm track while the main menu is up; play has its own music.</summary>
public sealed class MenuMusic : Component
{
    public AudioSource? music;

    private bool _inMenu;

    public void Init(Game game) =>
        game.GameState.Subscribe(this, static (state, self) =>
        {
            self._inMenu = state == Game.State.Menu;
            if (!self._inMenu) self.music?.Stop();
        }).AddTo(this);

    // The track may arrive a moment after the menu (it renders in the background).
    protected override void Update()
    {
        if (_inMenu && music is { Clip: not null, IsPlaying: false }) music.Play();
    }
}
