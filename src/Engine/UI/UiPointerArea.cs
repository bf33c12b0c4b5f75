using R3;
using Zorvik.Engine.Scene;

namespace Zorvik.Engine.UI;

/// <summary>
/// A press-and-hold area (on-screen steering buttons): reports when a press begins on it and when
/// that press ends, wherever it is released.
/// </summary>
public sealed class UiPointerArea : UiInteractable
{
    private readonly Subject<Unit> _down = new();
    private readonly Subject<Unit> _up = new();
    private readonly ReactiveProperty<bool> _held = new(false);

    public Observable<Unit> OnPointerDown => _down;

    public Observable<Unit> OnPointerUp => _up;

    public ReadOnlyReactiveProperty<bool> Held => _held;

    internal override void PointerDown()
    {
        _held.Value = true;
        _down.OnNext(Unit.Default);
    }

    internal override void PointerUp(bool inside)
    {
        _held.Value = false;
        _up.OnNext(Unit.Default);
    }

    protected internal override void OnDestroyed()
    {
        _held.Value = false;
        _down.OnCompleted();
        _up.OnCompleted();
        _held.OnCompleted();
    }
}
