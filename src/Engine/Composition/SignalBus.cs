using R3;

namespace Zorvik.Engine.Composition;

/// <summary>
/// Delivers each fired signal synchronously to every current subscriber of its type, in
/// subscription order. Signals must be declared before they are fired or received.
/// </summary>
public sealed class SignalBus : IDisposable
{
    private readonly Dictionary<Type, object> _subjects = new();
    private readonly List<Type> _declared = new();

    public IReadOnlyList<Type> Declared => _declared;

    public void DeclareSignal<T>()
    {
        if (_subjects.ContainsKey(typeof(T))) throw new InvalidOperationException($"signal {typeof(T).Name} is declared twice");
        _subjects[typeof(T)] = new Subject<T>();
        _declared.Add(typeof(T));
    }

    public void Fire<T>(T signal) => Subject<T>().OnNext(signal);

    public Observable<T> Receive<T>() => Subject<T>();

    private Subject<T> Subject<T>() =>
        _subjects.TryGetValue(typeof(T), out var s)
            ? (Subject<T>)s
            : throw new InvalidOperationException($"signal {typeof(T).Name} was never declared on the bus");

    public void Dispose()
    {
        foreach (var s in _subjects.Values) ((IDisposable)s).Dispose();
        _subjects.Clear();
    }
}
