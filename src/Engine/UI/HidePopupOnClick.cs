using R3;
using Zorvik.Engine.Scene;

namespace Zorvik.Engine.UI;

/// <summary>Hides the popup it sits in when its button is clicked (close and back buttons in layouts).</summary>
public sealed class HidePopupOnClick : Component
{
    /// <summary>The button; by default the one on this object.</summary>
    public UiButton? Button { get; set; }

    /// <summary>The popup; by default the nearest one above.</summary>
    public Popup? Popup { get; set; }

    protected internal override void OnCreated()
    {
        var button = Button ?? Owner.GetComponent<UiButton>()
            ?? throw new InvalidOperationException($"HidePopupOnClick on '{Owner.Name}' has no button");
        var popup = Popup ?? Owner.GetComponentInParent<Popup>()
            ?? throw new InvalidOperationException($"HidePopupOnClick on '{Owner.Name}' is not inside a popup");
        button.OnClick.Subscribe(_ => popup.Hide()).AddTo(Owner);
    }
}
