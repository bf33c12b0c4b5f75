using R3;
using Zorvik.Core;
using Zorvik.Engine.Scene;
using Zorvik.Engine.Tweening;
using Zorvik.Engine.UI;

namespace Zorvik.Ui;

/// <summary>
/// Covers the screen from start-up until the menu is first reached, then fades away and removes
/// itself. It stays fully opaque for a moment after the menu is up (the first frames of a new
/// window are not worth showing), and its own title goes before the cover does, so two titles
/// never show at once.
/// </summary>
public sealed class LoadingScreen : Component
{
    public const float FadeSeconds = 0.3f;
    public const float HoldSeconds = 0.5f;
    public const float ContentFadeSeconds = 0.15f;

    /// <summary>From the first arrival at the menu until the cover has gone.</summary>
    public const float TotalSeconds = HoldSeconds + ContentFadeSeconds + FadeSeconds;

    public OpacityGroup? canvasGroup;

    /// <summary>The cover's title and hint (optional); faded out while the cover is still opaque.</summary>
    public OpacityGroup? content;

    public void Init(Game game)
    {
        if (canvasGroup == null) return;
        var group = canvasGroup;
        group.Alpha = 1f;
        if (content != null) content.Alpha = 1f;
        if (Owner.GetComponent<UiRect>() is { } rect) rect.Position = System.Numerics.Vector2.Zero;
        game.GameState.Where(static s => s == Game.State.Menu).Take(1).Subscribe(this, static (_, self) =>
        {
            // Loaded: from here the cover is only a look, and presses reach what is under it.
            self.canvasGroup!.BlocksInput = false;
            self.MakeFades();
            self.Scene.Runtime.Tweens.DelayedCall(HoldSeconds, self.FadeContent).SetLink(self.Owner);
        }).AddTo(this);
    }

    private Tween? _contentFade;
    private Tween? _coverFade;

    // Both fades are made with the hold and kept stopped: a rush started at once plays them, and then
    // they only restart.
    private void MakeFades()
    {
        var tweens = Scene.Runtime.Tweens;
        if (content is { } c)
        {
            _contentFade = tweens.Fade(() => c.Alpha, a => c.Alpha = a, 0f, ContentFadeSeconds).SetLink(Owner).OnComplete(FadeCover).Stopped();
        }
        var group = canvasGroup!;
        _coverFade = tweens
            .Fade(() => group.Alpha, a => group.Alpha = Math.Clamp(a, 0f, 1f), 0f, FadeSeconds)
            .SetLink(Owner)
            .OnComplete(() => Owner.Destroy())
            .Stopped();
    }

    private void FadeContent()
    {
        if (_contentFade == null)
        {
            FadeCover();
            return;
        }
        _contentFade.Restart();
    }

    private void FadeCover() => _coverFade?.Restart();
}
