using R3;
using Zorvik.Engine.Scene;
using Zorvik.Engine.UI;

namespace Zorvik.Skins;

/// <summary>The menu's way into the skin screen: each press opens it until the player goes back.</summary>
public sealed class ShowSkinShopButton : Component
{
    public UiButton? showButton;
    public SkinScreen? skinScreen;

    private readonly SerialDisposable _opening = new();

    protected override void OnCreated()
    {
        if (showButton == null || skinScreen == null)
            throw new InvalidOperationException($"ShowSkinShopButton on '{Owner.Name}' needs showButton and skinScreen set");
        _opening.AddTo(this);
        showButton.OnClick.Subscribe(this, static (_, self) =>
        {
            // One opening at a time; it ends itself when the player goes back.
            if (self.skinScreen!.IsOpen) return;
            self._opening.Disposable = self.skinScreen.Open().Subscribe();
        }).AddTo(this);
    }
}
