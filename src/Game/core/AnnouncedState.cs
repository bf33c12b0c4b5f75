using R3;

namespace Zorvik.Core;

/// <summary>
/// A read-only view of a stream of state announcements: until the next announcement it reads as
/// the placeholder and hands nothing to subscribers, so an observer sees only the states announced
/// after it attached. Afterwards it holds the latest announced state.
/// </summary>
public sealed class AnnouncedState<T> : ReadOnlyReactiveProperty<T>
{
    private readonly Subject<T> _changes = new();
    private readonly IDisposable _source;
    private T _value;
    private bool _hasValue;

    public AnnouncedState(Observable<T> announcements, T placeholder)
    {
        _value = placeholder;
        _source = announcements.Subscribe(this, static (state, self) => self.Announce(state), static (result, self) => self._changes.OnCompleted(result));
    }

    public override T CurrentValue => _value;

    private void Announce(T state)
    {
        _value = state;
        _hasValue = true;
        _changes.OnNext(state);
    }

    protected override IDisposable SubscribeCore(Observer<T> observer)
    {
        if (_hasValue) observer.OnNext(_value);
        return _changes.Subscribe(observer.Wrap());
    }

    public override void Dispose()
    {
        _source.Dispose();
        _changes.Dispose();
    }
}
