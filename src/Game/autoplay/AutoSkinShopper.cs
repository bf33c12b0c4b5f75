using R3;
using Zorvik.Core;
using Zorvik.Economy;
using Zorvik.Engine.Scene;
using Zorvik.Engine.UI;
using Zorvik.Skins;

namespace Zorvik.Autoplay;

/// <summary>
/// The built-in player's shopping: in the menu, while its coins cover the price of a skin and a
/// skin is still locked, it opens the skin screen with the menu's button, draws skins one after
/// another and goes back. The rest of the built-in player waits while it is <see cref="Busy"/>.
/// </summary>
public sealed class AutoSkinShopper : Component
{
    public float pressInterval = 0.8f;

    public SkinScreen? skinScreen;

    /// <summary>The menu's skin-screen button.</summary>
    public UiButton? skinsButton;

    private Game? _game;
    private ICoinsService? _coins;
    private ILevelConfigService? _levels;
    private PlayerSkinStorage? _storage;
    private double _nextPress;
    private bool _inMenu;

    public void Init(Game game, ICoinsService coins, ILevelConfigService levels, PlayerSkinStorage storage)
    {
        _game = game;
        _coins = coins;
        _levels = levels;
        _storage = storage;
    }

    /// <summary>In the menu with a skin it can buy, or with the skin screen still up.</summary>
    public bool Busy { get; private set; }

    protected override void Update()
    {
        if (_game == null || skinScreen == null || skinsButton == null) return;
        var now = Scene.Runtime.Clock.Time;
        if (_game.GameState.CurrentValue != Game.State.Menu)
        {
            // Play began without the menu's buttons (the command line's start): leave the screen.
            if (skinScreen.IsOpen) Press(skinScreen.backButton);
            _inMenu = false;
            Busy = false;
            return;
        }
        if (!_inMenu)
        {
            // Let the menu settle first (a round asked for on the command line starts at once).
            _inMenu = true;
            _nextPress = now + pressInterval;
            Busy = CanBuy();
        }
        if (!Busy || now < _nextPress || skinScreen.IsDrawing) return;

        if (!skinScreen.IsOpen)
        {
            // Wait until the screen has faded out before deciding there is nothing left to do.
            if (skinScreen.screen is { Owner.ActiveSelf: true }) return;
            if (!CanBuy())
            {
                Busy = false;
                return;
            }
            if (Scene.Runtime.Ui.PressForPlayer(skinsButton)) _nextPress = now + pressInterval;
            return;
        }
        if (skinScreen.screen is { IsAnimating: true }) return;
        _nextPress = now + pressInterval;
        if (skinScreen.openRandom is { IsInteractableInHierarchy: true } buy) Press(buy);
        else Press(skinScreen.backButton);
    }

    private bool CanBuy()
    {
        var price = _levels!.CurrentLevelConfig.CurrentValue.SkinPrice;
        if (_coins!.TotalCoins.CurrentValue < price) return false;
        var unlocked = Array.Empty<string>();
        // The store answers during the subscription.
        using (_storage!.GetUnlocked().Subscribe(ids => unlocked = ids)) { }
        return SkinOwnership.Read(SkinProvider.Catalogue, unlocked, PlayerSkinStorage.DEFAULT_SKIN).Unlocked.Count < SkinProvider.Catalogue.Count;
    }

    private void Press(UiButton? button)
    {
        if (button != null) Scene.Runtime.Ui.PressForPlayer(button);
    }
}
