using System.Numerics;
using R3;

namespace Zorvik.Engine.UI;

/// <summary>
/// A horizontal slider from 0 to 1 in fixed steps. The pointer sets it where it presses and drags
/// it while held; with the keyboard focus on it, Left and Right move it one step. Its look is
/// made of plain widgets: a fill bar (horizontal fill) and a handle that slides along the track.
/// Runs on real time, so it also works while game time stands still (the pause menu).
/// </summary>
public sealed class UiSlider : UiInteractable
{
    private readonly ReactiveProperty<float> _value = new(1f);
    private bool _dragging;

    /// <summary>The bar whose fill shows the value.</summary>
    public UiImage? Fill { get; set; }

    /// <summary>The knob, moved along the slider's width.</summary>
    public UiRect? Handle { get; set; }

    /// <summary>Values snap to multiples of this (0.05: twenty steps).</summary>
    public float Step { get; set; } = 0.05f;

    /// <summary>The current value in [0, 1]; notifies on change only.</summary>
    public ReadOnlyReactiveProperty<float> Value => _value;

    internal override bool TakesFocus => true;

    /// <summary>Sets the value (clamped and snapped to a step) and moves the look.</summary>
    public void SetValue(float value)
    {
        _value.Value = Snap(value);
        ShowValue();
    }

    private float Snap(float value)
    {
        if (!float.IsFinite(value)) value = 0f;
        value = Math.Clamp(value, 0f, 1f);
        if (Step > 0f) value = MathF.Round(value / Step) * Step;
        return Math.Clamp(value, 0f, 1f);
    }

    /// <summary>One step up (+1) or down (−1), as the arrow keys do.</summary>
    public void Nudge(int direction) => SetValue(_value.Value + Math.Sign(direction) * (Step > 0f ? Step : 0.1f));

    internal override void PointerDown()
    {
        _dragging = true;
        SetFromPointer();
    }

    internal override void PointerUp(bool inside)
    {
        if (_dragging) SetFromPointer();
        _dragging = false;
    }

    protected internal override void UnscaledUpdate(float realDeltaTime)
    {
        if (!_dragging) return;
        if (!IsInteractableInHierarchy || !Scene.Runtime.Input.PointerDown)
        {
            _dragging = false;
            return;
        }
        SetFromPointer();
    }

    private void SetFromPointer()
    {
        var screen = UiGeometry.Resolve(Owner).Screen;
        if (screen.Width <= 0f) return;
        var x = Scene.Runtime.Input.PointerPosition.X;
        SetValue((x - screen.X) / screen.Width);
    }

    private void ShowValue()
    {
        var v = _value.Value;
        if (Fill != null) Fill.FillAmount = v;
        if (Handle == null) return;
        Handle.AnchorAt(new Vector2(v, 0.5f));
        Handle.Pivot = new Vector2(0.5f, 0.5f);
        Handle.Position = Vector2.Zero;
    }

    protected internal override void OnCreated() => ShowValue();

    protected internal override void OnDestroyed() => _value.Dispose();
}
