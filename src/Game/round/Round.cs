/*
 * Plays a level as a queued Stateless machine: a state's entry action starts a step (course,
 * story, tutorial, popup, ads), and that step's stream fires the trigger that moves the machine
 * on. A caller makes the round, calls Open, then fires RunRound; bus signals before Open are
 * ignored, and a round that stays unopened is dropped with Discard. Death leads back to
 * LevelBuilding, with a shorter course after a resurrection and a full one otherwise. The finish
 * leads through rewards to Disposed, with the result story and the next-level choice in between
 * when stories are on.
 */
using R3;
using Vextrel.AdService.Interfaces;
using Stateless;
using Vextrel.Analytics;
using Zorvik.Core;
using Zorvik.Economy;
using Zorvik.Services;
using Zorvik.Skins;
using Zorvik.Engine.Composition;
using Zorvik.Engine.Logging;
using Zorvik.Engine.Time;
using Zorvik.Engine.UI;
using Zorvik.World;

namespace Zorvik.Rounds;

/// <summary>
/// One attempt at one level, from building its course to its disposal. A model: it drives the
/// generator and the mover, counts platforms and coins from the signal bus, and calls the stories,
/// the resurrection offer, the reward dialogs and the next-level choice.
/// </summary>
public sealed partial class Round
{
    public delegate Round Factory(int levelNum, LevelConfig config);

    /// <summary>
    /// Used twice and must match: the mover starts this far from the start position, and the frame
    /// loop subtracts the same distance before comparing.
    /// </summary>
    private const float BuildAheadDistance = 20f;

    private readonly ReactiveProperty<int> _totalCollectedCoins;
    private readonly StateMachine<State, Event> _sm;
    private readonly Subject<State> _currentState = new();
    private readonly ReactiveProperty<int> _resurrectCount;
    private readonly ReactiveProperty<int> _platformsReached;
    private readonly ReactiveProperty<int> _levelPlatformsReached;
    // Platforms of the level left behind before the course in play was built (a resurrection's shorter course starts after them).
    private int _platformsBehind;
    /// <summary>
    /// Course builds so far, the first included. It is 1 during the first try, which is how the
    /// intro story plays only once.
    /// </summary>
    private int _tryCount;
    /// <summary>
    /// Set by the result story, then read for the rewards and the next-level question. With
    /// skipStory it stays false, and EnterShowAds counts the round as won instead.
    /// </summary>
    private bool _lastWinState;
    /// <summary>
    /// The frame loop that builds the course in play. Each build replaces it, so it is kept apart
    /// from _disposable, which lasts for the whole round.
    /// </summary>
    private IDisposable? _levelDisposable;
    private readonly CompositeDisposable _disposable = new();

    private bool _opened;

    private readonly LevelStoryTeller _storyTeller;
    private readonly AdMonetizator _monetizator;
    private readonly ChooseNextDialog _nextDialog;
    private readonly IAdInfoService _adInfoService;
    private readonly IRewardedVideoService _rewardedVideoService;
    private readonly LevelGenerator _levelGenerator;
    private readonly Mover _mover;
    private readonly RoundConfig _roundConfig;
    private readonly Tutor _tutor;
    private readonly IAnalyticsService _analytics;
    private readonly UiSystem _ui;
    private readonly GameClock _clock;
    private readonly Log _log;
    private IEnumerator<float>? _levelEnumerator;

    public Round(
        LevelStoryTeller storyTeller,
        int levelNum,
        AdMonetizator monetizator,
        ChooseNextDialog nextDialog,
        LevelGenerator levelGenerator,
        LevelConfig config,
        Mover mover,
        IAdInfoService adInfoService,
        IRewardedVideoService rewardedVideoService,
        Tutor tutor,
        RoundConfig roundConfig,
        IAnalyticsService analytics,
        SignalBus bus,
        UiSystem ui,
        GameClock clock,
        Log log)
    {
        _storyTeller = storyTeller;
        _monetizator = monetizator;
        _nextDialog = nextDialog;
        _levelGenerator = levelGenerator;
        _mover = mover;
        _adInfoService = adInfoService;
        _rewardedVideoService = rewardedVideoService;
        _roundConfig = roundConfig;
        _analytics = analytics;
        _ui = ui;
        _clock = clock;
        _log = log;
        _tutor = tutor;

        _resurrectCount = new ReactiveProperty<int>(0);
        _platformsReached = new ReactiveProperty<int>(1);
        _levelPlatformsReached = new ReactiveProperty<int>(1);
        // Subscribing delivers the current value at once, so the whole-level count starts at 1.
        // Later it is recomputed here only when _platformsReached changes, so _platformsBehind has
        // to be updated before that.
        _platformsReached.Subscribe(this, static (p, self) => self._levelPlatformsReached.Value = self._platformsBehind + p).AddTo(_disposable);
        _resurrectCount.Value = roundConfig.maxResurrects;

        Config = config;
        LevelNumber = levelNum;

        // Config has to be set by now, because the current value is projected as soon as this
        // property is made. The cast keeps the fraction: platform 5 of 20 gives 0.25. It follows
        // the course in play, so a rebuild takes it back to 0, unlike LevelPlatformsReached.
        CompletedProgress = _platformsReached.Select(this, static (p, self) => p / (float)self.Config.PlatformsPerRound).ToReadOnlyReactiveProperty();

        _totalCollectedCoins = new ReactiveProperty<int>(0);

        // Rounds can be made ahead, so two may log side by side; the hash code helps tell their
        // lines apart.
        var id = GetHashCode();
        _currentState.Subscribe((Id: id, Round: this), static (state, s) =>
            s.Round._log.Info($"Round #{s.Id}, level={s.Round.LevelNumber} STATE={state}")).AddTo(_disposable);

        // Made with the round, which may be ahead of its start; what comes before the start is not counted.
        var disposed = _currentState.Where(s => s == State.Disposed).Take(1);
        // The bus streams end when Disposed is announced. They also sit in _disposable, because a
        // discarded round never reaches that state.
        bus.Receive<PlatformReached>().TakeUntil(disposed).Subscribe(this, static (s, self) =>
        {
            if (!self._opened) return;
            // The id replaces the count and is not added to it, so a repeated signal for the same
            // platform leaves the count as it was.
            self._platformsReached.Value = s.PlatformId;
            self._log.Info($"Reached platform = {self._platformsReached.Value}");
        }).AddTo(_disposable);
        bus.Receive<FinishReached>().TakeUntil(disposed).Subscribe(this, static (_, self) =>
        {
            if (self._opened) self.NotifyRound(Event.FinishReached);
        }).AddTo(_disposable);
        bus.Receive<CoinCreated>().TakeUntil(disposed).Subscribe(this, static (_, self) =>
        {
            if (self._opened) self.TotalCoins++;
        }).AddTo(_disposable);
        bus.Receive<CoinCollected>().TakeUntil(disposed).Subscribe(this, static (_, self) =>
        {
            if (self._opened) self._totalCollectedCoins.Value++;
        }).AddTo(_disposable);

        // Entry actions fire triggers themselves. Queued mode holds such a trigger until the
        // running transition has ended, so EnterDeath returns before the move to ResurrectMenu or
        // ResultsDeath begins.
        _sm = new StateMachine<State, Event>(State.Offline, FiringMode.Queued);
        // Without this handler Stateless throws on a trigger the state does not permit. Signals
        // can come at an unexpected moment, such as a finish reported while in Death, and then
        // only a warning is logged.
        _sm.OnUnhandledTrigger((state, trigger) => _log.Warning($"state {state} by {trigger}"));
        _sm.OnTransitioned(t => _currentState.OnNext(t.Destination));
        Configure();
    }

    /// <summary>
    /// Begins the round's life: from here on it counts the course's signals (it listens from its
    /// making), and it announces the level's start. Until then a round is only made, so one can be
    /// made ahead of its start and dropped unused. Once per round.
    /// </summary>
    public void Open()
    {
        if (_opened) throw new InvalidOperationException($"round of level {LevelNumber} is already open");
        _opened = true;
        Track(AppEvents.LevelStart, LevelParams());

        // Subscribed here and not in the constructor, so a round made ahead logs no count. The
        // current count is logged at once.
        _resurrectCount.Subscribe(this, static (n, self) => self._log.Info($"Round resurrect count = {n}")).AddTo(_disposable);
    }

    /// <summary>
    /// Lets go of a round made ahead and never opened (its level changed meanwhile, or the game
    /// ends): it ends what it subscribed to and announces nothing, as it never began.
    /// </summary>
    public void Discard()
    {
        if (_opened) throw new InvalidOperationException($"round of level {LevelNumber} is open: it ends through its states");
        _disposable.Dispose();
        _currentState.OnCompleted();
    }

    /// <summary>Each read is a new property that sees only the states announced after it was made.</summary>
    public ReadOnlyReactiveProperty<State> CurrentState => new AnnouncedState<State>(_currentState, State.Offline);

    public ReadOnlyReactiveProperty<int> ResurrectCount => _resurrectCount;

    public ReadOnlyReactiveProperty<int> PlatformsReached => _platformsReached;

    public ReadOnlyReactiveProperty<int> TotalCollectedCoins => _totalCollectedCoins;

    public ReadOnlyReactiveProperty<float> CompletedProgress { get; }

    /// <summary>
    /// Platforms of the whole level reached, counted across the shorter courses of resurrections;
    /// <see cref="LevelConfig.PlatformsPerRound"/> + 1 once the finish floor is reached. What the player is shown.
    /// </summary>
    public ReadOnlyReactiveProperty<int> LevelPlatformsReached => _levelPlatformsReached;

    /// <summary>Deaths in this round so far (resurrected or restarted).</summary>
    public int Deaths => Math.Max(0, _tryCount - 1);

    public LevelConfig Config { get; }

    /// <summary>
    /// Coins created while the round is open, whether collected or not; EnterShowAds hands it on
    /// beside the collected count.
    /// </summary>
    public int TotalCoins { get; private set; }

    public int LevelNumber { get; }

    /// <summary>
    /// The way in for triggers from outside, such as RunRound and PlayerIsDead. If a transition is
    /// under way, the trigger waits in the queue until it ends.
    /// </summary>
    public void NotifyRound(Event @event) => _sm.Fire(@event);

    /// <summary>
    /// Ends the round as a quit, from any state of play: what is stored stays (the level is not
    /// advanced, the wallet keeps what it holds); what the round had running (a story, the
    /// tutorial, a dialog's stream) ends with it.
    /// </summary>
    public void Quit()
    {
        // Quit is not permitted in these two states, so returning early makes a second quit, or
        // one before the start, do nothing.
        var state = _sm.State;
        if (state is State.Offline or State.Disposed) return;
        _sm.Fire(Event.Quit);
    }

    private void Configure()
    {
        _sm.Configure(State.Offline)
            .Permit(Event.RunRound, State.LevelBuilding);

        // EnterLevelBuilding raises _tryCount before it fires LevelBuilt, so the count is at least
        // 1 here and exactly one guard holds. Stateless does not accept two open guards for one
        // trigger, so a changed guard needs its counterpart changed too.
        _sm.Configure(State.LevelBuilding)
            .OnEntry(t => EnterLevelBuilding(t.Trigger == Event.ResurrectActivated))
            .PermitIf(Event.LevelBuilt, State.Running, () => _roundConfig.skipStory || _tryCount > 1, "no story")
            .PermitIf(Event.LevelBuilt, State.StoryTelling, () => !_roundConfig.skipStory && _tryCount == 1, "first build with story");

        _sm.Configure(State.StoryTelling)
            .OnEntry(EnterStoryTelling)
            .PermitIf(Event.StoryFinished, State.Running, () => _tutor.IsShown, "tutorial shown")
            .PermitIf(Event.StoryFinished, State.Tutorial, () => !_tutor.IsShown, "tutorial not shown");

        _sm.Configure(State.Tutorial)
            .OnEntry(EnterTutorial)
            .Permit(Event.TutorialFinished, State.Running);

        // The finish sends no platform number, so the exit action sets the whole-level count to
        // one past the last platform: 21 for a level of 20. Exit actions run before the next
        // state's entry, so the count is final when the result story or the ads begin.
        _sm.Configure(State.Running)
            .OnEntry(() => TrackScreen(ScreenNames.GameRunning))
            .OnExit(t =>
            {
                if (t.Trigger == Event.FinishReached) _levelPlatformsReached.Value = Config.PlatformsPerRound + 1;
            })
            .Permit(Event.PlayerIsDead, State.Death)
            .PermitIf(Event.FinishReached, State.ShowingStoryResults, () => !_roundConfig.skipStory, "with story")
            .PermitIf(Event.FinishReached, State.ShowAds, () => _roundConfig.skipStory, "without story");

        _sm.Configure(State.Death)
            .OnEntry(EnterDeath)
            .Permit(Event.CanResurrect, State.ResurrectMenu)
            .Permit(Event.NoResurrectCount, State.ResultsDeath);

        _sm.Configure(State.ResurrectMenu)
            .OnEntry(EnterResurrectMenu)
            .Permit(Event.ResurrectActivated, State.LevelBuilding)
            .Permit(Event.ResurrectSkipped, State.ResultsDeath);

        _sm.Configure(State.ResultsDeath)
            .OnEntry(EnterResultsDeath)
            .Permit(Event.DeathResultsFinished, State.LevelBuilding);

        _sm.Configure(State.ShowingStoryResults)
            .OnEntry(EnterShowingStoryResults)
            .Permit(Event.PlayerStoryWin, State.ShowStoryResultWin)
            .Permit(Event.PlayerStoreDefeat, State.ShowStoryResultDefeat);

        // This state and its defeat twin have no entry action: the result is known, but the
        // conversation may still be talking. They wait for its end before the ads start.
        _sm.Configure(State.ShowStoryResultWin)
            .Permit(Event.FullStoryResultShown, State.ShowAds);

        _sm.Configure(State.ShowStoryResultDefeat)
            .Permit(Event.FullStoryResultShown, State.ShowAds);

        _sm.Configure(State.ShowAds)
            .OnEntry(EnterShowAds)
            .PermitIf(Event.AllAdsShown, State.ChoosingNextOrRestart, () => !_roundConfig.skipStory, "with story")
            .PermitIf(Event.AllAdsShown, State.SwitchNextLevel, () => _roundConfig.skipStory, "without story");

        _sm.Configure(State.ChoosingNextOrRestart)
            .OnEntry(EnterChoosingNextOrRestart)
            .Permit(Event.NextLevelChose, State.SwitchNextLevel)
            .Permit(Event.RestartChose, State.Disposed);

        // Passes straight on to Disposed. A restart goes to Disposed directly, so this state being
        // announced is what tells a listener that the next level was chosen.
        _sm.Configure(State.SwitchNextLevel)
            .OnEntry(() => _sm.Fire(Event.NextLevelSwitched))
            .Permit(Event.NextLevelSwitched, State.Disposed);

        _sm.Configure(State.Disposed)
            .OnEntry(t => EnterDisposed(t.Trigger == Event.Quit));

        // Configuring a state again adds to what is set above, so each state of play gains Quit
        // here. A state added to the enum later gets it too.
        foreach (var state in Enum.GetValues<State>())
            if (state is not (State.Offline or State.Disposed)) _sm.Configure(state).Permit(Event.Quit, State.Disposed);
    }

    /// <summary>
    /// Fires LevelBuilt as its last step, once counts, frame loop and mover are ready. A
    /// resurrection uses up one from the stock and shortens the course; a first try or a restart
    /// plays the full one.
    /// </summary>
    private void EnterLevelBuilding(bool byResurrection)
    {
        _levelGenerator.totalPlatforms = Config.PlatformsPerRound;
        if (byResurrection)
        {
            _resurrectCount.Value -= 1;
            // Counted over the whole level, so a second resurrection's course is not longer than what is left.
            var reached = Math.Min(Config.PlatformsPerRound, _platformsBehind + _platformsReached.Value);
            // With 20 platforms and a death at 8, the new course has 12 and 8 lie behind. A second
            // death at 5 of those makes 13 reached, leaving 7. The lower bound of 1 keeps a course
            // to play even when all were reached; then 19 count as behind.
            _levelGenerator.totalPlatforms = Math.Max(1, Config.PlatformsPerRound - reached);
            _platformsBehind = Config.PlatformsPerRound - _levelGenerator.totalPlatforms;
        }
        else
        {
            _platformsBehind = 0;
        }
        // Comes after _platformsBehind is set, since this change makes the subscriber recompute
        // the whole-level count: with 8 behind, the player is shown 8.
        _platformsReached.Value = 0;
        _tryCount++;
        _log.Info($"Starting round generation, total platforms={Config.PlatformsPerRound}, current platform={_levelGenerator.totalPlatforms}");

        var enumerator = _levelGenerator.GetLevelEnumerator(_levelGenerator.width, _levelGenerator.totalPlatforms);
        // An enumerator has no valid Current before its first step, and the frame loop reads
        // Current before it moves.
        enumerator.MoveNext();
        _levelEnumerator = enumerator;

        // Ends the previous course's frame loop; otherwise its enumerator would go on being
        // advanced beside the new one.
        _levelDisposable?.Dispose();
        var moverObject = _mover.Owner;
        _levelDisposable = Observable.EveryUpdate(_clock.Frames)
            .TakeUntil(_currentState.Where(s => s == State.Disposed))
            .TakeUntil(moverObject.OnDestroyAsObservable())
            .Subscribe((Mover: _mover, Enumerator: enumerator), static (_, s) =>
            {
                // At most one step is built per frame. With the mover at 50 the limit is 30: a
                // Current of 35 builds on, while one of 25 waits until the mover is below 45.
                if (s.Mover.Owner.WorldPosition.Y - BuildAheadDistance < s.Enumerator.Current) s.Enumerator.MoveNext();
            });

        _mover.isMoving = false;
        _mover.ResetToPos(_levelGenerator.startPosition + BuildAheadDistance);
        _sm.Fire(Event.LevelBuilt);
    }

    private void EnterStoryTelling()
    {
        // Only the end matters here. A conversation that cannot be played completes with a
        // failure, and that too fires StoryFinished, so the round goes on without its intro.
        _storyTeller.Tell(Config.ConversationId, LevelStoryTeller.INTRO_STORY)
            .Subscribe(this, static (_, _) => { }, static (_, self) => self._sm.Fire(Event.StoryFinished))
            .AddTo(_disposable);
    }

    private void EnterTutorial()
    {
        TrackScreen(ScreenNames.Tutorial);
        _tutor.Show().Take(1).Subscribe(this, static (_, self) => self._sm.Fire(Event.TutorialFinished)).AddTo(_disposable);
    }

    private void EnterDeath()
    {
        Track(AppEvents.PlayerDeath, ProgressParams());
        // The count drops only when a resurrection is taken, in EnterLevelBuilding. With
        // maxResurrects at 2, two taken offers leave 0, and the next death goes straight to
        // ResultsDeath.
        _sm.Fire(_resurrectCount.Value <= 0 ? Event.NoResurrectCount : Event.CanResurrect);
    }


    private void EnterResultsDeath()
    {
        // Completion moves on whether it succeeded or failed. Only this path clears the collected
        // coins; a resurrection bypasses it, so the player keeps them.
        _monetizator.MonetizeDeath().Subscribe(this, static (_, _) => { }, static (_, self) =>
        {
            self._sm.Fire(Event.DeathResultsFinished);
            self._totalCollectedCoins.Value = 0;
        }).AddTo(_disposable);
    }

    private void EnterShowingStoryResults()
    {
        var reported = false;
        // A result is followed by the conversation's end, and each fires its own trigger. If the
        // intro decided nothing, Tell delivers Unknown and completes during this call: Unknown
        // counts as a defeat, and both triggers wait in the queue, leading through
        // ShowStoryResultDefeat to ShowAds.
        _storyTeller.Tell(Config.ConversationId, LevelStoryTeller.INTRO_RESULT).Subscribe(
            result =>
            {
                reported = true;
                _lastWinState = result == LevelStoryTeller.StoryResult.Win;
                _sm.Fire(_lastWinState ? Event.PlayerStoryWin : Event.PlayerStoreDefeat);
            },
            _ =>
            {
                if (!reported)
                {
                    // A result story that never reported would leave the round stuck; it counts as a defeat.
                    _log.Warning($"result story of '{Config.ConversationId}' ended without a result; counting it as a defeat");
                    _lastWinState = false;
                    _sm.Fire(Event.PlayerStoreDefeat);
                }
                _sm.Fire(Event.FullStoryResultShown);
            }).AddTo(_disposable);
    }





    private void EnterResurrectMenu()
    {
        var dialog = PopupComponent<ResurrectDialog>(ResurrectDialog.POPUP_NAME);
        TrackScreen(ScreenNames.ResurrectMenu);
        dialog.TryResurrect().Take(1).Subscribe(this, static (taken, self) =>
        {
            // Tracked before firing, because a taken resurrection can rebuild the course within
            // Fire, and that resets the progress reported here to 0.
            self.Track(taken ? AppEvents.ResurrectChose : AppEvents.ResurrectSkipped, self.ProgressParams());
            self._sm.Fire(taken ? Event.ResurrectActivated : Event.ResurrectSkipped);
        }).AddTo(_disposable);
    }

    private void EnterShowAds()
    {
        var doubleCoins = PopupComponent<DoubleCoinsDialog>(DoubleCoinsDialog.POPUP_NAME);
        // Without stories no result is ever reported, so reaching the finish is itself the win.
        var winState = _roundConfig.skipStory || _lastWinState;
        doubleCoins.TryShowAd(LevelNumber, Config.CoinsAmount, TotalCoins, _totalCollectedCoins.CurrentValue, winState)
            .Take(1)
            .Subscribe(this, static (_, self) => self.ShowGift())
            .AddTo(_disposable);
    }

    private void ShowGift()
    {
        var gift = PopupComponent<GiftDialog>(GiftDialog.POPUP_NAME);
        gift.Show().Take(1).Subscribe(this, static (taken, self) =>
        {
            // A break comes only after a refused gift, when an ad is due and the level is not the
            // first. In all other cases the ads are over.
            if (!taken && self._adInfoService.TimeToShowAds && self.LevelNumber != 1) self.ShowBreak();
            else self._sm.Fire(Event.AllAdsShown);
        }).AddTo(_disposable);
    }

    private void ShowBreak()
    {
        // Odd levels show a rewarded video and even ones the surprise popup: level 3 gets the
        // video, level 4 the surprise. Level 1 never comes here, as ShowGift lets it pass.
        Observable<Unit> brk = LevelNumber % 2 != 0
            ? _rewardedVideoService.Show(AdPlacements.BETWEEN_ROUNDS_WIN)
            : PopupComponent<SurpriseDialog>(SurpriseDialog.POPUP_NAME).ShowSurprise().Select(static _ => Unit.Default);
        // A failed break counts as a finished one.
        brk.Subscribe(this, static (_, _) => { }, static (_, self) => self._sm.Fire(Event.AllAdsShown)).AddTo(_disposable);
    }

    private void EnterChoosingNextOrRestart()
    {
        TrackScreen(ScreenNames.ChooseNext);
        _nextDialog.ChooseNext(new RoundResult(_lastWinState, Deaths)).Take(1).Subscribe(this, static (next, self) =>
        {
            self._log.Info($"next chose={(next ? "True" : "False")}");
            // Firing can run the round to Disposed before it returns, so LevelEnd may be tracked
            // ahead of the choice below. That event needs only LevelNumber, which disposal leaves
            // alone.
            self._sm.Fire(next ? Event.NextLevelChose : Event.RestartChose);
            self.Track(next ? AppEvents.RetryStoreSkipped : AppEvents.RetryStoryChose, self.LevelParams());
        }).AddTo(_disposable);
    }

    /// <summary>
    /// Reached by a quit, a restart or the next level alike, so LevelEnd is tracked for each of
    /// them. Disposing _disposable drops the open subscriptions without running their completion
    /// handlers, so no further trigger comes from them; for the resurrection and next-level
    /// questions it also hides the popup.
    /// </summary>
    private void EnterDisposed(bool quit)
    {
        Track(AppEvents.LevelEnd, LevelParams());
        _levelDisposable?.Dispose();
        // A quit can come in the middle of a story, the tutorial or a dialog: what runs ends here.
        if (quit) _log.Info("Round quit by the player");
        _disposable.Dispose();
        _log.Info("Round disposed");
        // The round announces nothing more: every view of its states ends here, with whatever hangs on it.
        _currentState.OnCompleted();
    }

    /// <summary>
    /// Searches inactive objects too, since a popup's content may be inactive until it is shown. A
    /// missing component throws here with the popup's name, before a dialog is used.
    /// </summary>
    private T PopupComponent<T>(string popupName) where T : class =>
        _ui.GetPopup(popupName).Owner.GetComponentInChildren<T>(includeInactive: true)
        ?? throw new InvalidOperationException($"popup '{popupName}' carries no {typeof(T).Name}");

    private Dictionary<string, object> LevelParams() => new() { [AppEventParams.LevelName] = LevelNumber };

    private Dictionary<string, object> ProgressParams() => new()
    {
        [AppEventParams.LevelName] = LevelNumber,
        [AppEventParams.LevelCompletedPercent] = CompletedProgress.CurrentValue,
    };

    private void TrackScreen(string screen) =>
        Track(AppEvents.ScreenView, new Dictionary<string, object> { [AppEventParams.ScreenName] = screen });

    private void Track(string name, Dictionary<string, object> parameters) => _analytics.TrackEvent(name, parameters);
}
