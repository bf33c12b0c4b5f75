using R3;
using Zorvik.Core;
using Zorvik.Engine.Rendering;
using Zorvik.Engine.Scene;
using Zorvik.Engine.UI;

namespace Zorvik.Players;

/// <summary>
/// The main menu: on entering it the figure stands at the menu's spawn point with full health,
/// the menu camera takes the view and the menu views appear; the two buttons start a round or a rush.
/// </summary>
public sealed class MenuPlayerPresenter : Component
{
    public const string MainMenuCategory = "MainMenu";

    public SceneObject? spawnPosition;
    public Camera? menuCamera;
    public UiButton? startRound;
    public UiButton? startRush;

    public void Init(Game game, Player player)
    {
        startRound?.BindTo(Observable.Return(true), game.StartRound.Execute).AddTo(this);
        startRush?.BindTo(Observable.Return(true), game.StartRush.Execute).AddTo(this);

        game.GameState.Subscribe((Self: this, Player: player), static (state, s) =>
        {
            var self = s.Self;
            switch (state)
            {
                case Game.State.Menu:
                    if (self.spawnPosition != null) s.Player.ResurrectCommand.Execute(self.spawnPosition.WorldPosition);
                    if (self.menuCamera != null) self.menuCamera.Enabled = true;
                    self.Scene.Runtime.Ui.ShowCategory(MainMenuCategory);
                    break;
                case Game.State.Round:
                case Game.State.Rush:
                    if (self.menuCamera != null) self.menuCamera.Enabled = false;
                    self.Scene.Runtime.Ui.HideCategory(MainMenuCategory);
                    break;
            }
        }).AddTo(this);
    }
}
