using R3;

namespace Zorvik.Core;

/// <summary>
/// A command of a flow whose owner decides first. <see cref="Execute"/> runs the owner's handler
/// and only then tells the other subscribers, in the order they subscribed. If the handler throws
/// (a flow that does not permit the step), the error reaches the code that executed the command
/// and nobody else hears of it; an R3 command would hand the error to the unhandled-exception
/// handler and carry on with the next subscriber.
/// </summary>
public sealed class FlowCommand : Observable<Unit>, IDisposable
{
    private readonly ReactiveCommand<Unit> _inner = new();
    private Action? _handler;

    /// <summary>Always true: a flow command has no availability condition of its own.</summary>
    public bool CanExecute() => _inner.CanExecute();

    public event EventHandler? CanExecuteChanged
    {
        add => _inner.CanExecuteChanged += value;
        remove => _inner.CanExecuteChanged -= value;
    }

    /// <summary>Sets the owner's handler, which runs before every subscriber. One owner only.</summary>
    public IDisposable Handle(Action handler)
    {
        if (_handler != null) throw new InvalidOperationException("the command already has an owner");
        _handler = handler;
        return Disposable.Create(this, static self => self._handler = null);
    }

    public void Execute()
    {
        _handler?.Invoke();
        _inner.Execute(Unit.Default);
    }

    // An R3 observer holds one source subscription, so it is wrapped before it is passed on.
    protected override IDisposable SubscribeCore(Observer<Unit> observer) => _inner.Subscribe(observer.Wrap());

    public void Dispose() => _inner.Dispose();
}
