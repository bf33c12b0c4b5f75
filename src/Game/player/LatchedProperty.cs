using R3;

namespace Zorvik.Players;

/// <summary>
/// A read-only reactive property that has no value until its source delivers the first one:
/// until then it reads as the placeholder and a new subscriber receives nothing. Afterwards it
/// behaves like any reactive property: it hands its value to new subscribers and notifies only on change.
/// </summary>
public sealed class LatchedProperty<T> : ReadOnlyReactiveProperty<T>
{
    private readonly Subject<T> _changes = new();
    private readonly IEqualityComparer<T> _comparer;
    private readonly IDisposable _source;
    private T _value;

    public LatchedProperty(Observable<T> source, T placeholder, IEqualityComparer<T>? comparer = null)
    {
        _value = placeholder;
        _comparer = comparer ?? EqualityComparer<T>.Default;
        _source = source.Subscribe(Set);
    }

    public bool HasValue { get; private set; }

    public override T CurrentValue => _value;

    private void Set(T value)
    {
        if (HasValue && _comparer.Equals(_value, value)) return;
        _value = value;
        HasValue = true;
        _changes.OnNext(value);
    }

    protected override IDisposable SubscribeCore(Observer<T> observer)
    {
        if (HasValue) observer.OnNext(_value);
        // The observer belongs to the caller's subscription; pass its calls on instead of subscribing it again.
        return _changes.Subscribe(observer.OnNext, observer.OnErrorResume, observer.OnCompleted);
    }

    public override void Dispose()
    {
        _source.Dispose();
        _changes.Dispose();
    }
}
