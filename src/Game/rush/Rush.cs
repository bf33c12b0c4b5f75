using R3;
using Stateless;
using Vextrel.AdService.Interfaces;
using Vextrel.Analytics;
using Zorvik.Core;
using Zorvik.Economy;
using Zorvik.Engine.Composition;
using Zorvik.Engine.Logging;
using Zorvik.Engine.Time;
using Zorvik.Engine.UI;
using Zorvik.Players;
using Zorvik.Rounds;
using Zorvik.Services;
using Zorvik.World;

namespace Zorvik.Rushes;

/// <summary>
/// One run of the endless mode, from its start in the menu to the return to the menu: builds the
/// course without end, speeds the ceiling up, counts platform contacts as the score and ends at the
/// figure's first death with a result popup. The game creates it through <see cref="Factory"/>,
/// fires <see cref="Event.Running"/> into it and holds it until it leaves its rush state; the rush
/// ends itself through <see cref="Game.ExitRush"/>.
/// </summary>
public sealed partial class Rush
{
    public delegate Rush Factory();

    public const string RushGameCategory = "RushGame";
    public const string NewRecordPopup = "NewRecordPopup";
    public const string RushResultPopup = "RushResultPopup";

    private const float BuildAheadDistance = 20f;

    private readonly LevelGenerator _levelGenerator;
    private readonly Mover _mover;
    private readonly Tutor _tutor;
    private readonly IAnalyticsService _analytics;
    private readonly Game _game;
    private readonly Player _player;
    private readonly InputService _inputService;
    private readonly RushSpeedCorrector _speedCorrector;
    private readonly RushRecordService _recordService;
    private readonly SignalBus _bus;
    private readonly RushGamesCounter _gamesCounter;
    private readonly IAdInfoService _adInfoService;
    private readonly IRewardedVideoService _videoService;
    private readonly UiSystem _ui;
    private readonly GameClock _clock;
    private readonly Log _log;
    private readonly RushGhost _ghost;

    private readonly StateMachine<State, Event> _sm;
    private readonly Subject<State> _currentState = new();
    private readonly int _id;
    private IDisposable? _levelDisposable;
    private CompositeDisposable? _disposable;
    // The tutorial and the popup watch: each ends by its own completion, or at the latest at Disposed.
    private readonly CompositeDisposable _waits = new();
    private IDisposable _endBreak = Disposable.Empty;
    private State _machineState = State.Offline;

    public Rush(
        LevelGenerator levelGenerator,
        Mover mover,
        Tutor tutor,
        IAnalyticsService analytics,
        Game game,
        Player player,
        InputService inputService,
        RushSpeedCorrector speedCorrector,
        RushRecordService recordService,
        SignalBus bus,
        RushGamesCounter gamesCounter,
        IAdInfoService adInfoService,
        IRewardedVideoService videoService,
        UiSystem ui,
        GameClock clock,
        Log log,
        RushGhost ghost)
    {
        _levelGenerator = levelGenerator;
        _mover = mover;
        _tutor = tutor;
        _analytics = analytics;
        _game = game;
        _player = player;
        _inputService = inputService;
        _speedCorrector = speedCorrector;
        _recordService = recordService;
        _bus = bus;
        _gamesCounter = gamesCounter;
        _adInfoService = adInfoService;
        _videoService = videoService;
        _ui = ui;
        _clock = clock;
        _log = log;
        _ghost = ghost;
        _id = GetHashCode();

        _sm = new StateMachine<State, Event>(() => _machineState, s => _machineState = s, FiringMode.Queued);
        _sm.OnUnhandledTrigger((state, trigger) => _log.Warning($"state {state} by {trigger}"));
        _sm.OnTransitioned(t =>
        {
            _log.Info($"Rush #{_id} STATE={t.Destination}");
            _currentState.OnNext(t.Destination);
        });
        Configure();
    }

    /// <summary>A new view on every read, holding nothing until the next transition.</summary>
    public ReadOnlyReactiveProperty<State> CurrentState => new AnnouncedState<State>(_currentState, State.Offline);

    /// <summary>The state the rush is in now.</summary>
    public State Now => _machineState;

    public void NotifyRound(Event rushEvent) => _sm.Fire(rushEvent);

    /// <summary>
    /// Leaves the rush for the menu before its end, as the pause menu's way back does: a record
    /// already reached is stored (a record the player saw counts), the games counter keeps this
    /// rush, and "rush_game_end" is sent. Only while the tutorial is up or the figure is running;
    /// elsewhere it is logged as an unpermitted event and changes nothing.
    /// </summary>
    public void Quit() => _sm.Fire(Event.QuitPressed);

    private void Configure()
    {
        _sm.Configure(State.Offline)
            .Permit(Event.Running, State.LevelBuilding);

        _sm.Configure(State.LevelBuilding)
            .OnEntry(EnterLevelBuilding)
            .PermitIf(Event.LevelBuilt, State.Running, () => _tutor.IsShown, "tutorial shown")
            .PermitIf(Event.LevelBuilt, State.Tutorial, () => !_tutor.IsShown, "tutorial not shown");

        _sm.Configure(State.Tutorial)
            .OnEntry(EnterTutorial)
            .Permit(Event.TutorialFinished, State.Running)
            .Permit(Event.QuitPressed, State.Disposed);

        _sm.Configure(State.Running)
            .OnEntry(EnterRunning)
            .OnExit(ExitRunning)
            .Permit(Event.PlayerIsDead, State.Death)
            .Permit(Event.QuitPressed, State.Disposed);

        _sm.Configure(State.Death)
            .OnEntry(EnterDeath)
            .Permit(Event.ExitPressed, State.Disposed);

        _sm.Configure(State.Disposed)
            .OnEntry(EnterDisposed);
    }

    private void EnterLevelBuilding()
    {
        _gamesCounter.NotifyGamePlayed.Execute(Unit.Default);
        Track(AppEvents.RushGameStart, new Dictionary<string, object>
        {
            [AppEventParams.RushTotalGamesPlayed] = _gamesCounter.TotalGamesPlayed.CurrentValue,
            [AppEventParams.RushRecord] = _recordService.Record.CurrentValue,
        });

        var seed = _ghost.BeginRush();
        _log.Info($"Rush #{_id} course seed {seed}{(_ghost.Raced != null ? " (the ghost's)" : "")}");

        // As many platforms as a count can hold: the course never ends and its finish lies out of reach.
        var enumerator = _levelGenerator.GetLevelEnumerator(_levelGenerator.width, int.MaxValue);
        enumerator.MoveNext();

        _levelDisposable?.Dispose();
        _levelDisposable = Observable.EveryUpdate(_clock.Frames)
            .TakeUntil(_currentState.Where(static s => s == State.Disposed))
            .TakeUntil(_mover.Owner.OnDestroyAsObservable())
            .Subscribe((Self: this, enumerator), static (_, s) =>
            {
                // One comparison a frame; ten more platforms only when the ceiling comes near the lowest.
                if (s.Self._mover.Owner.WorldPosition.Y - BuildAheadDistance < s.enumerator.Current) s.enumerator.MoveNext();
            });

        _mover.isMoving = false;
        _mover.ResetToPos(_levelGenerator.startPosition + BuildAheadDistance);
        _sm.Fire(Event.LevelBuilt);
    }

    private void EnterTutorial()
    {
        TrackScreen(ScreenNames.Tutorial);
        _tutor.Show().Take(1).Subscribe(this, static (_, self) => self._sm.Fire(Event.TutorialFinished)).AddTo(_waits);
    }

    private void EnterRunning()
    {
        _recordService.Current.Value = 0;
        TrackScreen(ScreenNames.RushRunning);
        _player.ResurrectCommand.Execute(_levelGenerator.PlayerSpawnPosition);
        _ghost.StartRunning(_recordService.Record.CurrentValue);

        _disposable?.Dispose();
        var group = _disposable = new CompositeDisposable();
        _ui.ShowCategory(RushGameCategory);

        _speedCorrector.GetCorrectedMoverSpeed().Subscribe(_mover, static (speed, m) => m.speedMeterPerSec = speed).AddTo(group);
        _mover.isMoving = true;
        // The ceiling now moves until the first death, so no still frame comes to make the spares
        // play takes: what the menu did not make (a rush started at once, or from a course of the
        // other palette) is made in this change-over frame instead of one by one in play.
        _levelGenerator.Owner.GetComponent<CourseSpares>()?.PrepareAll();

        // Every contact counts, a second one with the same platform too.
        _bus.Receive<PlatformReached>()
            .Select(static _ => 1)
            .Scan(static (sum, one) => sum + one)
            .Subscribe(_recordService, static (sum, r) => r.Current.Value = sum)
            .AddTo(group);

        _player.IsDead.Where(static dead => dead).Take(1)
            .Subscribe(this, static (_, self) => self._sm.Fire(Event.PlayerIsDead))
            .AddTo(group);

        var player = _player;
        _inputService.IsMovingLeft.Subscribe(player,
            static (left, p) => (left ? p.MoveLeftStart : p.MoveLeftStop).Execute(Unit.Default),
            static (_, p) => p.MoveLeftStop.Execute(Unit.Default)).AddTo(group);
        _inputService.IsMovingRight.Subscribe(player,
            static (right, p) => (right ? p.MoveRightStart : p.MoveRightStop).Execute(Unit.Default),
            static (_, p) => p.MoveRightStop.Execute(Unit.Default)).AddTo(group);
    }

    private void ExitRunning()
    {
        _mover.isMoving = false;
        _player.MoveLeftStop.Execute(Unit.Default);
        _player.MoveRightStop.Execute(Unit.Default);
        _disposable?.Dispose();
        _disposable = null;
        _ui.HideCategory(RushGameCategory);
        _recordService.Save();
        _ghost.StopRunning(_recordService.Current.Value);
    }

    private void EnterDeath()
    {
        var name = _recordService.Record.CurrentValue == _recordService.Current.Value ? NewRecordPopup : RushResultPopup;
        var popup = _ui.GetPopup(name);
        popup.Show(animated: true);
        popup.VisibilityChanged.Where(static v => v <= 0f).Take(1).Subscribe(this, static (_, self) =>
        {
            self._sm.Fire(Event.ExitPressed);
            if (!self._adInfoService.TimeToShowAdsInRush) return;
            // The gate answers at once and notes the break; the menu is already back, so a failure changes nothing.
            self._endBreak = self._videoService.Show(AdPlacements.RUSH_END).Subscribe(static _ => { }, static _ => { }, static _ => { });
        }).AddTo(_waits);
    }

    private void EnterDisposed()
    {
        Track(AppEvents.RushGameEnd, new Dictionary<string, object>
        {
            [AppEventParams.RushTotalGamesPlayed] = _gamesCounter.TotalGamesPlayed.CurrentValue,
            [AppEventParams.RushCurrentRecord] = _recordService.Current.Value,
            [AppEventParams.RushRecord] = _recordService.Record.CurrentValue,
        });
        _levelDisposable?.Dispose();
        _waits.Dispose();
        _ghost.EndRush();
        _log.Info($"Rush #{_id} disposed");
        _game.ExitRush.Execute();
    }

    private void TrackScreen(string screen) =>
        Track(AppEvents.ScreenView, new Dictionary<string, object> { [AppEventParams.ScreenName] = screen });

    private void Track(string name, Dictionary<string, object> parameters) => _analytics.TrackEvent(name, parameters);
}
