using R3;
using Stateless;
using Zorvik.Core;
using Zorvik.Engine.Logging;

namespace Zorvik.Rushes;

/// <summary>
/// One run of the endless mode, from its start in the menu to the return to the menu.
/// The game creates it through <see cref="Factory"/> and fires <see cref="Event.Running"/> into it.
/// </summary>
public sealed partial class Rush
{
    public delegate Rush Factory();

    private readonly StateMachine<State, Event> _sm;
    private readonly Subject<State> _currentState = new();
    private readonly Log _log;
    private State _machineState = State.Offline;

    public Rush(Log log)
    {
        _log = log;
        _sm = new StateMachine<State, Event>(() => _machineState, s => _machineState = s, FiringMode.Queued);
        _sm.OnUnhandledTrigger((state, trigger) => _log.Warning($"state {state} by {trigger}"));
        _sm.OnTransitioned(t => _currentState.OnNext(t.Destination));
        _sm.Configure(State.Offline)
            .Permit(Event.Running, State.LevelBuilding);
    }

    /// <summary>A new view on every read, holding nothing until the next transition.</summary>
    public ReadOnlyReactiveProperty<State> CurrentState => new AnnouncedState<State>(_currentState, State.Offline);

    public void NotifyRound(Event rushEvent) => _sm.Fire(rushEvent);
}
