using Zorvik.Engine.Scene;
using Zorvik.Engine.Tweening;
using Zorvik.Engine.UI;

namespace Zorvik.Economy;

/// <summary>Counts a coin amount on a localized text ("AMOUNT"), with a soft coin tick every few steps.</summary>
public static class CoinCounter
{
    public const string AmountParameter = "AMOUNT";

    // Ticks closer than this blur into a buzz.
    private const float TickSeconds = 0.09f;

    /// <summary>Writes each value, rounded to a whole number, from <paramref name="from"/> to <paramref name="to"/> over <paramref name="seconds"/>.</summary>
    public static Tween Run(TweenSystem tweens, LocalizedText text, float from, float to, float seconds, SceneObject link, DialogSfx? sfx = null)
    {
        var shown = (int)MathF.Round(from);
        var lastTick = float.NegativeInfinity;
        text.SetParameter(AmountParameter, shown);
        Tween? tween = null;
        tween = tweens.To(from, to, seconds, value =>
            {
                var whole = (int)MathF.Round(value);
                if (whole == shown || text.IsDestroyed) return;
                shown = whole;
                text.SetParameter(AmountParameter, whole);
                var now = tween?.Elapsed ?? 0f;
                if (sfx != null && now - lastTick >= TickSeconds)
                {
                    lastTick = now;
                    sfx.Play(DialogSfx.Coin, 0.35f);
                }
            })
            .SetEase(Ease.OutQuad)
            .SetLink(link);
        return tween;
    }
}
