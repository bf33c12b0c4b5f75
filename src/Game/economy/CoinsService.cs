using R3;
using Zorvik.Engine.Composition;
using Zorvik.Engine.Storage;

namespace Zorvik.Economy;

/// <summary>
/// Wallet over the settings store. The stored integer is the truth; <see cref="TotalCoins"/> mirrors
/// it on every read and write. The read happens when an operation is called, the write when its
/// stream is subscribed.
/// </summary>
public sealed class CoinsService : ICoinsService, IInitializable
{
    public const string KEY = "zorvik.coins.current";

    private readonly ReactiveProperty<int> _totalCoins = new(0);
    private readonly SettingsStore _store;

    public CoinsService(SettingsStore store)
    {
        _store = store;
    }

    public ReadOnlyReactiveProperty<int> TotalCoins => _totalCoins;

    public void Initialize() => _totalCoins.Value = _store.GetInt(KEY, 0);

    public Observable<int> Spend(int amount)
    {
        var current = _store.GetInt(KEY, 0);
        return Observable.Create<int, (CoinsService Self, int Current, int Amount)>((this, current, amount), static (observer, s) =>
        {
            s.Self._totalCoins.Value = s.Current;
            if (s.Current < s.Amount)
            {
                observer.OnCompleted(Result.Failure(new InvalidOperationException("not enough coins")));
                return Disposable.Empty;
            }
            // Long arithmetic: a negative amount must not wrap the count either.
            var next = (int)Math.Clamp((long)s.Current - s.Amount, 0L, int.MaxValue);
            s.Self._store.SetInt(KEY, next);
            observer.OnNext(next);
            observer.OnCompleted();
            s.Self._totalCoins.Value = next;
            return Disposable.Empty;
        });
    }

    public Observable<int> Add(int amount)
    {
        var current = _store.GetInt(KEY, 0);
        return Observable.Create<int, (CoinsService Self, int Current, int Amount)>((this, current, amount), static (observer, s) =>
        {
            s.Self._totalCoins.Value = s.Current;
            // A wallet past the 32-bit range saturates instead of wrapping to a negative count.
            var next = (int)Math.Clamp((long)s.Current + s.Amount, int.MinValue, (long)int.MaxValue);
            s.Self._store.SetInt(KEY, next);
            s.Self._totalCoins.Value = next;
            observer.OnNext(next);
            observer.OnCompleted();
            return Disposable.Empty;
        });
    }
}
