using R3;
using Zorvik.Engine.Scene;
using Zorvik.Engine.UI;

namespace Zorvik.Ui;

/// <summary>Opens the "Controls" popup (the key bindings) over the dialog or screen its button is on.</summary>
public sealed class ControlsButton : Component
{
    protected override void OnCreated()
    {
        var button = Owner.GetComponent<UiButton>()
            ?? throw new InvalidOperationException($"ControlsButton on '{Owner.Name}' has no button");
        button.OnClick.Subscribe(this, static (_, self) => self.Open()).AddTo(button);
    }

    public Popup Open()
    {
        var ui = Scene.Runtime.Ui;
        var popup = ui.GetPopup(ControlsDialog.PopupName);
        // Over the settings, wherever they are drawn (the pause screen has its own canvas).
        var canvas = Owner.GetComponentInParent<UiCanvas>();
        if (canvas != null && canvas.SortOrder > ui.PopupCanvas.SortOrder) popup.Owner.SetParent(canvas.Owner);
        popup.Show(animated: true);
        return popup;
    }
}
