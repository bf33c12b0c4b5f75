using R3;

namespace Zorvik.Players;

/// <summary>
/// A command with an availability flag whose <see cref="Execute"/> does nothing while it is
/// unavailable. R3's own command publishes even then, and a hit that arrives during
/// invulnerability must reach nobody: not the model, not the knock-back, not the hurt sound.
/// </summary>
public sealed class GatedCommand<T> : Observable<T>, IDisposable
{
    private readonly ReactiveCommand<T> _inner;

    public GatedCommand(Observable<bool> canExecuteSource, bool initialCanExecute)
    {
        _inner = new ReactiveCommand<T>(canExecuteSource, initialCanExecute);
    }

    public bool CanExecute() => _inner.CanExecute();

    public event EventHandler? CanExecuteChanged
    {
        add => _inner.CanExecuteChanged += value;
        remove => _inner.CanExecuteChanged -= value;
    }

    public void Execute(T value)
    {
        if (_inner.CanExecute()) _inner.Execute(value);
    }

    protected override IDisposable SubscribeCore(Observer<T> observer) =>
        _inner.Subscribe(observer.OnNext, observer.OnErrorResume, observer.OnCompleted);

    public void Dispose() => _inner.Dispose();
}
