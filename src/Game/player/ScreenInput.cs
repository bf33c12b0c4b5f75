/*
 * Turns presses on two optional pointer areas into left and right flags on one steering source.
 * Init registers that source and subscribes to the areas, and OnDestroyed hands it back to the
 * same service, so the areas steer nothing until Init has run.
 */
using R3;
using Zorvik.Engine.Scene;
using Zorvik.Engine.UI;

namespace Zorvik.Players;

/// <summary>Two on-screen areas that steer while pressed, one per direction.</summary>
public sealed class ScreenInput : Component
{
    public UiPointerArea? moveLeft;
    public UiPointerArea? moveRight;

    private InputService? _service;
    private SteeringSource? _source;

    public void Init(InputService inputService)
    {
        _service = inputService;
        var source = _source = inputService.AddSource("screen buttons");
        if (moveLeft != null)
        {
            moveLeft.OnPointerDown.Subscribe(_ => source.SetLeft(true)).AddTo(this);
            moveLeft.OnPointerUp.Subscribe(_ => source.SetLeft(false)).AddTo(this);
        }
        if (moveRight != null)
        {
            moveRight.OnPointerDown.Subscribe(_ => source.SetRight(true)).AddTo(this);
            moveRight.OnPointerUp.Subscribe(_ => source.SetRight(false)).AddTo(this);
        }
    }

    protected override void OnDestroyed()
    {
        // Both fields are still null if Init never ran, and then there is nothing to remove.
        if (_service != null && _source != null) _service.RemoveSource(_source);
    }
}
