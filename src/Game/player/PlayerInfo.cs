using System.Globalization;
using R3;
using Zorvik.Engine.Scene;
using Zorvik.Engine.UI;

namespace Zorvik.Players;

/// <summary>The figure's health on screen, as a number and as a filling bar.</summary>
public sealed class PlayerInfo : Component
{
    public UiText? hp;
    public UiImage? hpFiller;

    public void Init(Player player)
    {
        if (hpFiller != null)
        {
            player.Hp.Subscribe((this, player.MaxHp), static (v, s) =>
            {
                if (s.Item1.hpFiller != null) s.Item1.hpFiller.FillAmount = v / (float)s.MaxHp;
            }).AddTo(this);
        }
        if (hp != null)
        {
            player.Hp.Subscribe(this, static (v, self) =>
            {
                if (self.hp != null) self.hp.Text = v.ToString(CultureInfo.InvariantCulture);
            }).AddTo(this);
        }
    }
}
