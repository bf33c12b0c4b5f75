using R3;
using Zorvik.Core;
using Zorvik.Engine.Scene;
using Zorvik.Engine.Tweening;
using Zorvik.Engine.UI;

namespace Zorvik.Ui;

/// <summary>Covers the screen from start-up until the menu is first reached, then fades away and removes itself.</summary>
public sealed class LoadingScreen : Component
{
    public const float FadeSeconds = 0.3f;

    public OpacityGroup? canvasGroup;

    public void Init(Game game)
    {
        if (canvasGroup == null) return;
        var group = canvasGroup;
        group.Alpha = 1f;
        if (Owner.GetComponent<UiRect>() is { } rect) rect.Position = System.Numerics.Vector2.Zero;
        game.GameState.Where(static s => s == Game.State.Menu).Take(1).Subscribe((Self: this, Group: group), static (_, s) =>
        {
            var self = s.Self;
            self.Scene.Runtime.Tweens
                .Fade(() => s.Group.Alpha, a => s.Group.Alpha = Math.Clamp(a, 0f, 1f), 0f, FadeSeconds)
                .OnComplete(() => self.Owner.Destroy());
        }).AddTo(this);
    }
}
