using R3;
using Zorvik.Core;
using Zorvik.Engine.Audio;
using Zorvik.Engine.Localization;
using Zorvik.Engine.Particles;
using Zorvik.Engine.Scene;
using Zorvik.Engine.UI;
using Zorvik.Players;
using Zorvik.World;

namespace Zorvik.Rounds;

/// <summary>
/// Starts each round and turns its states into screens, music, fireworks and steering. Changes the
/// round only through RunRound and PlayerIsDead, the player only through its commands and IsDancing.
/// </summary>
public sealed class RoundPresenter : Component
{
    public ParticleEffect? firebooms;
    public LocalizedText? coins;
    public PlayerPresenter? playerPresenter;
    public Mover? mover;
    public AudioSource[] music = Array.Empty<AudioSource>();

    private CompositeDisposable _disposable = new();
    // The next round's reactions to its states, made a few frames into the menu (clear of the
    // frames that change over) so its start only joins them to it. They hold nothing outside
    // themselves until then, so a set not taken (a rush, the game's end) only has to be let go.
    private Reactions? _next;
    private readonly SerialDisposable _making = new();
    private IDisposable _rushMusic = Disposable.Empty;
    private LevelGenerator? _levelGenerator;
    private InputService? _inputService;
    private Player? _player;
    private Game? _game;

    public void Init(LevelGenerator levelGenerator, InputService inputService, Player player, Game game, ILevelConfigService levelConfigService)
    {
        _ = levelConfigService;
        _levelGenerator = levelGenerator;
        _inputService = inputService;
        _player = player;
        _game = game;
        game.StartRound.Subscribe(this, static (_, self) => self.OnStartRound()).AddTo(this);
        // A rush has no presenter of its own; its running gets the same music as a round's.
        game.CurrentRush.Subscribe(this, static (rush, self) => self.OnRush(rush)).AddTo(this);
        game.GameState.Subscribe(this, static (state, self) => self.OnGameState(state)).AddTo(this);
    }

    private void OnGameState(Game.State state)
    {
        if (state != Game.State.Menu || _next != null)
        {
            _making.Disposable = null;
            return;
        }
        // The frame after the game makes its next round, so the two do not share one.
        _making.Disposable = Observable.TimerFrame(Game.PrepareAfterFrames + 1, Scene.Runtime.Clock.Frames)
            .Subscribe(this, static (_, self) =>
            {
                self._making.Disposable = null;
                self._next ??= self.MakeReactions();
            });
    }

    /// <summary>A round's states as the presenter's reactions see them, and everything those reactions made.</summary>
    private sealed class Reactions
    {
        public readonly Subject<Round.State> States = new();
        public readonly CompositeDisposable Group = new();
    }

    public void PlayMusic()
    {
        StopMusic();
        if (music.Length == 0) return;
        music[Scene.Runtime.Random.PickIndex(music.Length)].Play();
    }

    public void StopMusic()
    {
        foreach (var track in music) track.Stop();
    }

    private void OnStartRound()
    {
        var log = Scene.Runtime.Log;
        log.Info("Start round pressed");
        var round = _game!.CurrentRound.CurrentValue ?? throw new InvalidOperationException("no round in play after StartRound");
        _disposable.Dispose();
        var reactions = _next ?? MakeReactions();
        _next = null;
        _making.Disposable = null;
        var group = _disposable = reactions.Group;
        var player = _player!;
        var time = Scene.Runtime.Clock.TimeProvider;

        // One view of the round's states feeds every reaction, in the order they were made; the
        // view, the reactions and their timers all end when the round is disposed or the next
        // one starts, whichever comes first.
        var states = round.CurrentState.AddTo(group);
        round.TotalCollectedCoins.Subscribe(this, static (n, self) =>
        {
            if (self.coins == null) return;
            self.coins.SetParameter("AMOUNT", n.ToString(System.Globalization.CultureInfo.InvariantCulture));
            self.coins.Refresh();
        }).AddTo(group);
        // One timer for the round, set again at each death: a death in play makes none.
        var deathTimer = time.CreateTimer(static r => NotifyDeath((Round)r!), round, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan).AddTo(group);
        player.IsDead.Where(static dead => dead)
            .Subscribe(deathTimer, static (_, t) => t.Change(TimeSpan.FromSeconds(1), Timeout.InfiniteTimeSpan)).AddTo(group);
        // Only the states: the reactions end with their group at the round's disposal, which comes before its end.
        states.Subscribe(reactions.States, static (state, to) => to.OnNext(state), static (_, _) => { }).AddTo(group);

        round.NotifyRound(Round.Event.RunRound);
    }

    private Reactions MakeReactions()
    {
        var reactions = new Reactions();
        var group = reactions.Group;
        var log = Scene.Runtime.Log;
        var player = _player!;
        var input = _inputService!;
        var time = Scene.Runtime.Clock.TimeProvider;
        var states = reactions.States.AddTo(group);
        var pairs = states.Pairwise();

        pairs.Subscribe(log, static (p, l) => l.Info($"presenter state watcher from={p.Previous} to={p.Current}")).AddTo(group);
        pairs.Where(static p => p.Previous == Round.State.Running).Subscribe(this, static (_, self) => self.StopMusic()).AddTo(group);
        pairs.Where(static p => p.Previous == Round.State.LevelBuilding)
            .Subscribe(this, static (_, self) => self._player!.ResurrectCommand.Execute(self._levelGenerator!.PlayerSpawnPosition)).AddTo(group);
        pairs.Where(static p => p.Previous == Round.State.ResurrectMenu)
            .Subscribe(this, static (_, self) => self.Scene.Runtime.Ui.HideCategory("DeathMenu")).AddTo(group);
        states.Subscribe(this, static (state, self) =>
        {
            var running = state == Round.State.Running;
            if (self.mover != null) self.mover.isMoving = running;
            if (running) self.Scene.Runtime.Ui.ShowCategory("GameInfo");
            else self.Scene.Runtime.Ui.HideCategory("GameInfo");
        }).AddTo(group);
        states.Where(static s => s == Round.State.ShowStoryResultDefeat)
            .SelectMany(_ => Observable.Timer(TimeSpan.FromSeconds(5), time))
            .Subscribe(player, static (_, p) => p.HurtHp.Execute(new System.Numerics.Vector3(0, -1000, 0))).AddTo(group);
        states.Where(static s => s == Round.State.ShowStoryResultWin).Subscribe(this, static (_, self) =>
        {
            if (self.firebooms != null && self.playerPresenter != null)
            {
                self.firebooms.Owner.WorldPosition = self.playerPresenter.Owner.WorldPosition;
                self.firebooms.Play();
            }
            self._player!.IsDancing.Value = true;
        }).AddTo(group);
        pairs.Where(static p => p.Previous == Round.State.ShowStoryResultWin).Subscribe(this, static (_, self) => self.firebooms?.Stop()).AddTo(group);
        states.Where(static s => s == Round.State.Running).Subscribe(this, static (_, self) => self.PlayMusic()).AddTo(group);
        Steering(pairs, input.IsMovingLeft).Subscribe(player, static (left, p) => (left ? p.MoveLeftStart : p.MoveLeftStop).Execute(Unit.Default)).AddTo(group);
        Steering(pairs, input.IsMovingRight).Subscribe(player, static (right, p) => (right ? p.MoveRightStart : p.MoveRightStop).Execute(Unit.Default)).AddTo(group);
        // Last, so every reaction above has seen the disposal first.
        states.Where(static s => s == Round.State.Disposed).Take(1).Subscribe(group, static (_, g) => g.Dispose()).AddTo(group);
        return reactions;
    }

    // Fired by game time, outside any stream: a failure goes where a stream's would.
    private static void NotifyDeath(Round round)
    {
        try
        {
            round.NotifyRound(Round.Event.PlayerIsDead);
        }
        catch (Exception ex)
        {
            ObservableSystem.GetUnhandledExceptionHandler()(ex);
        }
    }

    /// <summary>
    /// A steering flag while the round is running, from its present value on; false once when the
    /// round leaves running.
    /// </summary>
    private void OnRush(Rushes.Rush? rush)
    {
        _rushMusic.Dispose();
        if (rush == null) return;
        _rushMusic = rush.CurrentState.Select(static s => s == Rushes.Rush.State.Running).DistinctUntilChanged()
            .Subscribe(this, static (running, self) =>
            {
                if (running) self.PlayMusic();
                else self.StopMusic();
            });
    }

    private static Observable<bool> Steering(Observable<(Round.State Previous, Round.State Current)> pairs, ReadOnlyReactiveProperty<bool> flag) =>
        pairs.Select(flag, static (p, f) => p.Current == Round.State.Running ? f.AsObservable()
                : p.Previous == Round.State.Running ? Observable.Return(false)
                : Observable.Empty<bool>())
            .Switch();

    protected override void OnDestroyed()
    {
        _disposable.Dispose();
        _making.Dispose();
        _next?.Group.Dispose();
        _next = null;
        _rushMusic.Dispose();
    }
}
