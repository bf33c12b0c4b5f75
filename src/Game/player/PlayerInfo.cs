using System.Globalization;
using R3;
using Zorvik.Engine.Scene;
using Zorvik.Engine.UI;

namespace Zorvik.Players;

/// <summary>
/// The figure's health on screen, as a number and as a filling bar. The model may go below zero
/// on a killing blow; the screen shows 0 then, and never more than full.
/// </summary>
public sealed class PlayerInfo : Component
{
    public UiText? hp;
    public UiImage? hpFiller;

    public void Init(Player player)
    {
        if (hpFiller != null)
        {
            player.Hp.Subscribe((Self: this, player.MaxHp), static (v, s) =>
            {
                if (s.Self.hpFiller != null) s.Self.hpFiller.FillAmount = ShownHp(v, s.MaxHp) / (float)Math.Max(1, s.MaxHp);
            }).AddTo(this);
        }
        if (hp != null)
        {
            player.Hp.Subscribe((Self: this, player.MaxHp), static (v, s) =>
            {
                if (s.Self.hp != null) s.Self.hp.Text = ShownHp(v, s.MaxHp).ToString(CultureInfo.InvariantCulture);
            }).AddTo(this);
        }
    }

    /// <summary>The health a player is shown: the model's, kept within 0 and full.</summary>
    public static int ShownHp(int hp, int maxHp) => Math.Clamp(hp, 0, Math.Max(0, maxHp));
}
