using R3;
using Stateless;
using Zorvik.Core;
using Zorvik.Engine.Logging;

namespace Zorvik.Rounds;

/// <summary>
/// One attempt at one level, from the building of its course to its disposal. The game creates
/// a fresh round each time the level is started; observers attach through <see cref="CurrentState"/>
/// before the round is run. Events fired while a transition is carried out are queued.
/// </summary>
public sealed partial class Round
{
    /// <summary>Creates a round for a level number and its record; the container supplies the rest.</summary>
    public delegate Round Factory(int levelNum, LevelConfig config);

    private readonly StateMachine<State, Event> _sm;
    private readonly Subject<State> _currentState = new();
    private readonly RoundConfig _roundConfig;
    private readonly Tutor _tutor;
    private readonly Log _log;
    private State _machineState = State.Offline;
    private int _tryCount;

    public Round(int levelNum, LevelConfig config, Tutor tutor, RoundConfig roundConfig, Log log)
    {
        _roundConfig = roundConfig;
        _tutor = tutor;
        _log = log;
        Config = config;
        LevelNumber = levelNum;

        _currentState.Subscribe(this, static (state, self) =>
            self._log.Info($"Round #{self.GetHashCode()}, level={self.LevelNumber} STATE={state}"));

        _sm = new StateMachine<State, Event>(() => _machineState, s => _machineState = s, FiringMode.Queued);
        _sm.OnUnhandledTrigger((state, trigger) => _log.Warning($"state {state} by {trigger}"));
        // Announced after the old state is left and before the new state's entry actions run.
        _sm.OnTransitioned(t => _currentState.OnNext(t.Destination));
        ConfigureTransitions();
    }

    public LevelConfig Config { get; }

    public int LevelNumber { get; }

    /// <summary>
    /// A new view on every read: it reads as <see cref="State.Offline"/> and hands nothing to its
    /// subscribers until the next announcement, then holds the latest announced state.
    /// </summary>
    public ReadOnlyReactiveProperty<State> CurrentState => new AnnouncedState<State>(_currentState, State.Offline);

    public void NotifyRound(Event roundEvent) => _sm.Fire(roundEvent);

    private bool SkipStory => _roundConfig.skipStory;

    // Read at the moment the intro story ends.
    private bool TutorialShown => _tutor.IsShown;

    private void ConfigureTransitions()
    {
        _sm.Configure(State.Offline)
            .Permit(Event.RunRound, State.LevelBuilding);
        _sm.Configure(State.LevelBuilding)
            .OnEntry(() => _tryCount++)
            .PermitIf(Event.LevelBuilt, State.Running, () => SkipStory || _tryCount > 1, "no intro story")
            .PermitIf(Event.LevelBuilt, State.StoryTelling, () => !SkipStory && _tryCount == 1, "intro story");
        _sm.Configure(State.StoryTelling)
            .PermitIf(Event.StoryFinished, State.Running, () => TutorialShown, "tutorial shown")
            .PermitIf(Event.StoryFinished, State.Tutorial, () => !TutorialShown, "tutorial not shown");
        _sm.Configure(State.Tutorial)
            .Permit(Event.TutorialFinished, State.Running);
        _sm.Configure(State.Running)
            .Permit(Event.PlayerIsDead, State.Death)
            .PermitIf(Event.FinishReached, State.ShowingStoryResults, () => !SkipStory, "result story")
            .PermitIf(Event.FinishReached, State.ShowAds, () => SkipStory, "no result story");
        _sm.Configure(State.Death)
            .Permit(Event.CanResurrect, State.ResurrectMenu)
            .Permit(Event.NoResurrectCount, State.ResultsDeath);
        _sm.Configure(State.ResurrectMenu)
            .Permit(Event.ResurrectActivated, State.LevelBuilding)
            .Permit(Event.ResurrectSkipped, State.ResultsDeath);
        _sm.Configure(State.ResultsDeath)
            .Permit(Event.DeathResultsFinished, State.LevelBuilding);
        _sm.Configure(State.ShowingStoryResults)
            .Permit(Event.PlayerStoryWin, State.ShowStoryResultWin)
            .Permit(Event.PlayerStoreDefeat, State.ShowStoryResultDefeat);
        _sm.Configure(State.ShowStoryResultWin)
            .Permit(Event.FullStoryResultShown, State.ShowAds);
        _sm.Configure(State.ShowStoryResultDefeat)
            .Permit(Event.FullStoryResultShown, State.ShowAds);
        _sm.Configure(State.ShowAds)
            .PermitIf(Event.AllAdsShown, State.ChoosingNextOrRestart, () => !SkipStory, "next-or-restart choice")
            .PermitIf(Event.AllAdsShown, State.SwitchNextLevel, () => SkipStory, "no choice");
        _sm.Configure(State.ChoosingNextOrRestart)
            .Permit(Event.NextLevelChose, State.SwitchNextLevel)
            .Permit(Event.RestartChose, State.Disposed);
        _sm.Configure(State.SwitchNextLevel)
            .OnEntry(() => _sm.Fire(Event.NextLevelSwitched))
            .Permit(Event.NextLevelSwitched, State.Disposed);
        _sm.Configure(State.Disposed)
            .OnEntry(() => _log.Info("Round disposed"));
    }
}
