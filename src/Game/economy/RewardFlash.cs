using System.Numerics;
using Zorvik.Engine.Scene;
using Zorvik.Engine.Tweening;
using Zorvik.Engine.UI;

namespace Zorvik.Economy;

/// <summary>
/// The short "reward!" moment after a granted video: the flash pops in with an overshoot, stays a
/// moment and fades. The gate grants at once, so this stands where a video would have played.
/// </summary>
public static class RewardFlash
{
    public const float PopSeconds = 0.35f;
    public const float HoldSeconds = 1.1f;

    /// <summary>
    /// Plays the flash where it is. With <paramref name="outlivePopup"/> it first moves to the
    /// overlay canvas, centred, so that it stays on screen while its popup closes, and goes away after.
    /// </summary>
    public static void Play(SceneObject? flash, TweenSystem tweens, bool outlivePopup = false)
    {
        if (flash == null || flash.IsDestroyed) return;
        tweens.Kill(flash);
        var rect = flash.GetComponent<UiRect>();
        if (outlivePopup)
        {
            flash.SetParent(flash.Scene.Runtime.Ui.OverlayCanvas.Owner);
            if (rect != null)
            {
                rect.AnchorAt(new Vector2(0.5f, 0.5f));
                rect.Pivot = new Vector2(0.5f, 0.5f);
                rect.Position = new Vector2(0f, -60f);
            }
        }
        ViewSwitch.Show(flash);
        // With reduced motion the flash just appears, without its pop.
        if (rect != null && tweens.ReducedMotion) rect.Scale = 1f;
        else if (rect != null)
        {
            rect.Scale = 0.4f;
            tweens.To(() => rect.Scale, s => rect.Scale = s, 1f, PopSeconds).SetEase(Ease.OutBack).SetLink(flash);
        }
        // Made now and kept stopped: the hide, often in play, only restarts it.
        var goAway = outlivePopup ? tweens.DelayedCall(0.5f, flash.Destroy).SetLink(flash).Stopped() : null;
        tweens.DelayedCall(PopSeconds + HoldSeconds, () =>
        {
            ViewSwitch.Hide(flash);
            goAway?.Restart();
        }).SetLink(flash);
    }
}
