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

    // The label's texts, one per value it can show, made with it: a hit or a heal in play makes no string.
    private const int MostKeptTexts = 1000;
    private string[] _hpTexts = [];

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
            _hpTexts = new string[Math.Min(Math.Max(0, player.MaxHp), MostKeptTexts) + 1];
            for (var i = 0; i < _hpTexts.Length; i++) _hpTexts[i] = i.ToString(CultureInfo.InvariantCulture);
            player.Hp.Subscribe((Self: this, player.MaxHp), static (v, s) =>
            {
                if (s.Self.hp != null) s.Self.hp.Text = s.Self.HpText(ShownHp(v, s.MaxHp));
            }).AddTo(this);
        }
    }

    private string HpText(int shown) => shown < _hpTexts.Length ? _hpTexts[shown] : shown.ToString(CultureInfo.InvariantCulture);

    /// <summary>The health a player is shown: the model's, kept within 0 and full.</summary>
    public static int ShownHp(int hp, int maxHp) => Math.Clamp(hp, 0, Math.Max(0, maxHp));
}
