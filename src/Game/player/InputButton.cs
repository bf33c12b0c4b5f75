using R3;
using Zorvik.Engine.Scene;
using Zorvik.Engine.UI;

namespace Zorvik.Players;

/// <summary>The look of an on-screen steering button: it dims while its direction is steered.</summary>
public sealed class InputButton : Component
{
    public const float SteeringAlpha = 0.15f;
    public const float IdleAlpha = 0.55f;

    public OpacityGroup? canvasGroup;

    /// <summary>Follows steering left.</summary>
    public bool left;

    /// <summary>Follows steering right.</summary>
    public bool right;

    /// <summary>Kept with the button; the shading uses <see cref="IdleAlpha"/> and <see cref="SteeringAlpha"/>.</summary>
    public float normalAlpha = 0.65f;

    public float pressedAlpha = 0.65f;

    public void Init(InputService service)
    {
        service.IsMovingLeft.Subscribe(v =>
        {
            if (left) Shade(v);
        }).AddTo(this);
        service.IsMovingRight.Subscribe(v =>
        {
            if (right) Shade(v);
        }).AddTo(this);
    }

    private void Shade(bool steering)
    {
        if (canvasGroup != null) canvasGroup.Alpha = steering ? SteeringAlpha : IdleAlpha;
    }
}
