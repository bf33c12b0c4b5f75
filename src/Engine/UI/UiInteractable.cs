using Zorvik.Engine.Scene;

namespace Zorvik.Engine.UI;

public enum UiButtonState
{
    Normal,
    Hover,
    Pressed,
    Disabled,
}

/// <summary>An element the pointer can press: hit-tested over its rect, with hover and press state.</summary>
public abstract class UiInteractable : Component
{
    public bool Interactable { get; set => SetUi(ref field, value); } = true;

    public bool IsHovered { get; internal set; }

    /// <summary>True while a press that began on this element is held.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>Active, enabled, interactable and not switched off by an opacity group or a closing popup.</summary>
    public bool IsInteractableInHierarchy => IsActiveAndEnabled && Interactable && OpacityGroup.InteractableInHierarchy(Owner);

    public UiButtonState VisualState =>
        !IsInteractableInHierarchy ? UiButtonState.Disabled
        : IsPressed && IsHovered ? UiButtonState.Pressed
        : IsHovered ? UiButtonState.Hover
        : UiButtonState.Normal;

    /// <summary>Whether the keyboard focus can rest on it (buttons and sliders; not steering areas).</summary>
    internal virtual bool TakesFocus => false;

    internal virtual void PointerDown()
    {
    }

    /// <summary>The press ended; <paramref name="inside"/> when it was released over this element.</summary>
    internal virtual void PointerUp(bool inside)
    {
    }

    /// <summary>Keyboard activation (Enter/Space on the focused element).</summary>
    internal virtual void Activate()
    {
    }
}
