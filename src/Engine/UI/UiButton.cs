using R3;
using Zorvik.Engine.Scene;

namespace Zorvik.Engine.UI;

/// <summary>
/// A button: clicks arrive on <see cref="OnClick"/> when a press begun on it is released over it
/// while it is interactable. The stream completes when the button's object is destroyed.
/// </summary>
public sealed class UiButton : UiInteractable
{
    private readonly Subject<Unit> _clicked = new();

    public Observable<Unit> OnClick => _clicked;

    /// <summary>On a screen without a popup, the first Tab, arrow or D-pad press picks this button (a menu's main action).</summary>
    public bool DefaultFocus { get; set; }

    /// <summary>The first text label below the button, if any.</summary>
    public UiText? Label => IsDestroyed ? null : Owner.GetComponentInChildren<UiText>(includeInactive: true);

    /// <summary>
    /// Clicks the button the way the pointer would: a press and release at its centre, through the
    /// UI's routing, so a covered, hidden or disabled button is not clicked. True when it fired.
    /// </summary>
    public bool Click() => Scene.Runtime.Ui.ClickThroughRouting(this);

    /// <summary>
    /// Executes <paramref name="command"/> on each click; the button is interactable only while the
    /// command can execute. Ends with the button's object.
    /// </summary>
    public IDisposable BindTo(ReactiveCommand<Unit> command)
    {
        return BindTo(Observable.Create<bool>(o =>
        {
            void Changed(object? sender, EventArgs e) => o.OnNext(command.CanExecute());
            o.OnNext(command.CanExecute());
            command.CanExecuteChanged += Changed;
            return Disposable.Create(() => command.CanExecuteChanged -= Changed);
        }), () =>
        {
            if (command.CanExecute()) command.Execute(Unit.Default);
        });
    }

    /// <summary>Runs <paramref name="execute"/> on each click while <paramref name="canExecute"/> last said true.</summary>
    public IDisposable BindTo(Observable<bool> canExecute, Action execute)
    {
        var d = Disposable.Combine(
            canExecute.Subscribe(v => Interactable = v),
            OnClick.Subscribe(_ =>
            {
                if (Interactable) execute();
            }));
        return d.AddTo(Owner);
    }

    internal override bool TakesFocus => true;

    internal void Fire() => _clicked.OnNext(Unit.Default);

    /// <summary>Fires the click as a recorded press would, without routing (a replay presses what was pressed).</summary>
    public void Press() => Fire();

    internal override void PointerUp(bool inside)
    {
        if (inside && IsInteractableInHierarchy) Fire();
    }

    internal override void Activate()
    {
        if (IsInteractableInHierarchy) Fire();
    }

    protected internal override void OnDestroyed()
    {
        // Completed, not disposed: a late subscriber just sees the end.
        _clicked.OnCompleted();
    }
}
