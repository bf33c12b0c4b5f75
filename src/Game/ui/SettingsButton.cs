using R3;
using Zorvik.Engine.Scene;
using Zorvik.Engine.UI;

namespace Zorvik.Ui;

/// <summary>
/// Opens the "Settings" popup with each click of the button on its own object. Pressed on a screen
/// drawn above the popups (the pause menu), the popup is shown on that screen's canvas, over it.
/// </summary>
public sealed class SettingsButton : Component
{
    public const string PopupName = "Settings";

    protected override void OnCreated()
    {
        var button = Owner.GetComponent<UiButton>()
            ?? throw new InvalidOperationException($"SettingsButton on '{Owner.Name}' has no button");
        button.OnClick.Subscribe(this, static (_, self) => self.Open()).AddTo(button);
    }

    /// <summary>Fetches a fresh settings popup and shows it (animated).</summary>
    public Popup Open()
    {
        var ui = Scene.Runtime.Ui;
        var popup = ui.GetPopup(PopupName);
        var canvas = Owner.GetComponentInParent<UiCanvas>();
        if (canvas != null && canvas.SortOrder > ui.PopupCanvas.SortOrder) popup.Owner.SetParent(canvas.Owner);
        popup.Show(animated: true);
        return popup;
    }
}
