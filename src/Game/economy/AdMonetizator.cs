using R3;

namespace Zorvik.Economy;

/// <summary>The step between a death without resurrection and the restart; completes at once.</summary>
public sealed class AdMonetizator
{
    public Observable<Unit> MonetizeDeath() => Observable.Return(Unit.Default);
}
