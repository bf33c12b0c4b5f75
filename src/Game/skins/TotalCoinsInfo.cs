using System.Globalization;
using System.Text;
using R3;
using Zorvik.Economy;
using Zorvik.Engine.Scene;
using Zorvik.Engine.Tweening;
using Zorvik.Engine.UI;

namespace Zorvik.Skins;

/// <summary>
/// The wallet's total on any screen: counts up from 0 to the total when set up, then from the
/// shown number to each new total, over one second each time.
/// </summary>
public sealed class TotalCoinsInfo : Component
{
    public const float CountSeconds = 1f;
    public const string Format = "{0:F0} <sprite=0/>";

    private static readonly CompositeFormat Template = CompositeFormat.Parse(Format);

    public UiText? amount;

    private Tween? _count;
    private float _shown;
    private int? _exact;
    private Func<string>? _maker;

    /// <summary>The number on the label right now.</summary>
    public float Shown => _shown;

    public void Init(ICoinsService coinsService)
    {
        if (amount == null) throw new InvalidOperationException($"TotalCoinsInfo on '{Owner.Name}' needs its amount label set in the layout");
        Show(0f);
        coinsService.TotalCoins.Subscribe(this, static (total, self) => self.CountTo(total)).AddTo(this);
        Disposable.Create(this, static self => self._count?.Kill()).AddTo(this);
    }

    private void CountTo(int total)
    {
        _count?.Kill();
        _count = Scene.Runtime.Tweens.To(_shown, total, CountSeconds, Show).SetEase(Ease.OutQuad).SetLink(Owner)
            // Single precision rounds large totals; the last frame shows the exact count.
            .OnComplete(() => Write(total, total));
    }

    private void Show(float value) => Write(value, null);

    private void Write(float shown, int? exact)
    {
        // The text is made when the label is read (drawn), not for every step of the count.
        if (amount is { IsDestroyed: false } label) label.ShowMade(_maker ??= Make);
        _shown = shown;
        _exact = exact;
    }

    private string Make() => _exact is { } exact
        ? string.Format(CultureInfo.InvariantCulture, Template, exact)
        : string.Format(CultureInfo.InvariantCulture, Template, _shown);
}
