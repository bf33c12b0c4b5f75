using R3;
using Zorvik.Core;
using Zorvik.Engine.Scene;
using Zorvik.Engine.UI;

namespace Zorvik.Ui;

/// <summary>The menu's play button: each click starts a round.</summary>
public sealed class PlayRoundButton : Component
{
    public UiButton? playButton;

    public void Init(Game game)
    {
        if (playButton == null) return;
        // A second click while the menu fades away would ask a game already in play for another round.
        playButton.OnClick
            .Where(game, static (_, g) => g.GameState.CurrentValue == Game.State.Menu)
            .Subscribe(game, static (_, g) => g.StartRound.Execute())
            .AddTo(playButton);
    }
}
