using System.Runtime.ExceptionServices;
using R3;
using Stateless;
using Vextrel.Analytics;
using Zorvik.Engine.Logging;
using Zorvik.Engine.Time;
using Zorvik.Rounds;
using Zorvik.Rushes;
using Zorvik.Services;

namespace Zorvik.Core;

/// <summary>
/// The top of the play flow: loading, menu, a round, a rush. Screens never change its state
/// directly; they execute its commands and observe <see cref="CurrentRound"/> and <see cref="GameState"/>.
/// A command the current state does not permit throws the state machine's error to its caller.
/// </summary>
public sealed class Game : IDisposable
{
    public enum State
    {
        Loading = 0,
        Menu = 1,
        Round = 2,
        Rush = 3,
    }

    public enum Trigger
    {
        Loaded = 0,
        RoundStartedFromMenu = 1,
        RushStartedFromMenu = 2,
        RoundCompleted = 3,
        RushFinished = 4,
    }

    private readonly ReactiveProperty<Round?> _currentRound = new(null);
    private readonly ReactiveProperty<Rush?> _currentRush = new(null);
    private readonly StateMachine<State, Trigger> _sm;
    private readonly ReactiveProperty<State> _state = new(State.Loading);
    private readonly Round.Factory _roundFactory;
    private readonly ILevelService _levelService;
    private readonly ILevelConfigService _configService;
    private readonly IAnalyticsService _analytics;
    private readonly Rush.Factory _rushFactory;
    private readonly GameClock _clock;
    private readonly Log _log;
    private readonly CompositeDisposable _disposables = new();
    private readonly SerialDisposable _preparing = new();
    private State _machineState = State.Loading;
    // The next round, made while the menu shows; it becomes the round in play if its level is still the one stored.
    private Round? _prepared;

    /// <summary>Frames into the menu before the next round is made ahead (clear of the frames that change over).</summary>
    public const int PrepareAfterFrames = 3;

    public Game(
        Round.Factory roundFactory,
        ILevelService levelService,
        ILevelConfigService configService,
        IAnalyticsService analytics,
        Rush.Factory rushFactory,
        GameClock clock,
        Log log)
    {
        _roundFactory = roundFactory;
        _levelService = levelService;
        _configService = configService;
        _analytics = analytics;
        _rushFactory = rushFactory;
        _clock = clock;
        _log = log;

        _preparing.AddTo(_disposables);
        StartRound = new FlowCommand().AddTo(_disposables);
        StartRush = new FlowCommand().AddTo(_disposables);
        ExitRush = new FlowCommand().AddTo(_disposables);

        _sm = new StateMachine<State, Trigger>(() => _machineState, s => _machineState = s, FiringMode.Queued);
        // Observers see the new state only once its entry action is done.
        _sm.OnTransitionCompleted(t => _state.Value = t.Destination);
        _sm.Configure(State.Loading)
            .Permit(Trigger.Loaded, State.Menu);
        _sm.Configure(State.Menu)
            .OnEntry(EnterMenu)
            .OnExit(() => _preparing.Disposable = null)
            .Permit(Trigger.RoundStartedFromMenu, State.Round)
            .Permit(Trigger.RushStartedFromMenu, State.Rush);
        _sm.Configure(State.Round)
            .OnEntry(EnterRound)
            .OnExit(() => _currentRound.Value = null)
            .Permit(Trigger.RoundCompleted, State.Menu);
        _sm.Configure(State.Rush)
            .OnEntry(EnterRush)
            .OnExit(() => _currentRush.Value = null)
            .Permit(Trigger.RushFinished, State.Menu);

        StartRound.Handle(() => _sm.Fire(Trigger.RoundStartedFromMenu)).AddTo(_disposables);
        StartRush.Handle(() => _sm.Fire(Trigger.RushStartedFromMenu)).AddTo(_disposables);
        ExitRush.Handle(() => _sm.Fire(Trigger.RushFinished)).AddTo(_disposables);
    }

    /// <summary>The round in play; empty in every state but <see cref="State.Round"/>.</summary>
    public ReadOnlyReactiveProperty<Round?> CurrentRound => _currentRound;

    /// <summary>
    /// The rush in play; empty in every state but <see cref="State.Rush"/>. The game holds the rush
    /// from its creation until it leaves the rush state, so a rush lives exactly as long as it runs.
    /// </summary>
    public ReadOnlyReactiveProperty<Rush?> CurrentRush => _currentRush;

    public ReadOnlyReactiveProperty<State> GameState => _state;

    public FlowCommand StartRound { get; }

    public FlowCommand StartRush { get; }

    public FlowCommand ExitRush { get; }

    /// <summary>End of start-up: leaves loading for the menu. Called once.</summary>
    public void Setup() => _sm.Fire(Trigger.Loaded);

    private void EnterMenu()
    {
        _analytics.TrackEvent(AppEvents.ScreenView, new Dictionary<string, object>
        {
            [AppEventParams.ScreenName] = ScreenNames.MainMenu,
        });
        if (_prepared == null)
            _preparing.Disposable = Observable.TimerFrame(PrepareAfterFrames, _clock.Frames).Subscribe(this, static (_, self) => self.PrepareRound());
    }

    /// <summary>
    /// Makes the round of the stored level ahead of its start, so the frame that starts it does not
    /// also make it. Reads only what is already known: the stored level is read again at the start.
    /// </summary>
    private void PrepareRound()
    {
        _preparing.Disposable = null;
        var level = _levelService.CurrentLevel.CurrentValue;
        LevelConfig? config = null;
        _configService.GetLevelConfig(level).Take(1).Subscribe(c => config = c, _ => { }).Dispose();
        // A level whose record cannot be had now fails at the start, to the caller, as without this.
        if (config == null) return;
        try
        {
            _prepared = _roundFactory(config.Id, config);
        }
        catch (Exception ex)
        {
            // The start makes the round again and its failure reaches the caller there, as it always did.
            _log.Info($"the next round could not be made ahead ({ex.Message}); it is made at its start");
        }
    }

    /// <summary>The round made ahead if it is for <paramref name="config"/>'s level with the same record, else a new one.</summary>
    private Round TakeRound(LevelConfig config)
    {
        var prepared = _prepared;
        _prepared = null;
        if (prepared != null && SameRecord(prepared.Config, config)) return prepared;
        prepared?.Discard();
        return _roundFactory(config.Id, config);
    }

    private static bool SameRecord(LevelConfig a, LevelConfig b) =>
        a.Id == b.Id && a.CoinsAmount == b.CoinsAmount && a.SkinPrice == b.SkinPrice && a.SurpriseCoins == b.SurpriseCoins
        && a.PlatformsPerRound == b.PlatformsPerRound && a.ConversationId == b.ConversationId;

    private void EnterRush()
    {
        _log.Info("game in rush mode");
        var rush = _rushFactory();
        _currentRush.Value = rush;
        rush.NotifyRound(Rush.Event.Running);
    }

    private void EnterRound()
    {
        // Both level streams answer during the subscription, so the round exists and CurrentRound
        // holds it before this entry returns, that is before any later subscriber of StartRound runs.
        // They are read here rather than in subscriber callbacks so that a failure reaches the caller.
        var level = TakeNow(_levelService.GetCurrentLevel(), "the stored level");
        var config = TakeNow(_configService.GetLevelConfig(level), "the level record");
        BeginRound(config);
    }

    private static T TakeNow<T>(Observable<T> source, string what)
    {
        var received = false;
        T value = default!;
        Exception? error = null;
        source.Take(1)
            .Subscribe(
                v =>
                {
                    value = v;
                    received = true;
                },
                result => error = result.Exception)
            .Dispose();
        if (error != null) ExceptionDispatchInfo.Throw(error);
        if (!received) throw new InvalidOperationException($"{what} was not delivered at once");
        return value;
    }

    private void BeginRound(LevelConfig config)
    {
        var round = TakeRound(config);
        round.Open();
        var watchers = new CompositeDisposable().AddTo(_disposables);
        var states = round.CurrentState.AddTo(watchers);
        states.Where(s => s == Round.State.SwitchNextLevel)
            .SelectMany(_ => _levelService.SetCurrentLevel(LevelConfig.NextLevel(config.Id)))
            .Subscribe()
            .AddTo(watchers);
        // Whatever reacts to the disposal within its frame still runs while the game is in Round.
        states.Where(s => s == Round.State.Disposed)
            .Take(1)
            .SelectMany(_ => Observable.NextFrame(_clock.Frames))
            .Subscribe((self: this, watchers), static (_, s) =>
            {
                s.self._sm.Fire(Trigger.RoundCompleted);
                s.self._disposables.Remove(s.watchers);
                s.watchers.Dispose();
            })
            .AddTo(watchers);
        _currentRound.Value = round;
    }

    public void Dispose()
    {
        _disposables.Dispose();
        _prepared?.Discard();
        _prepared = null;
        _currentRound.Dispose();
        _currentRush.Dispose();
        _state.Dispose();
    }
}
