using System.Numerics;
using System.Runtime.CompilerServices;
using R3;
using Zorvik.Engine.Logging;
using Zorvik.Engine.Time;

namespace Zorvik.Players;

/// <summary>
/// The figure's model: hit points, death, invulnerability after a hit, steering and dancing, and
/// the commands through which the rest of the game acts on it. Knows nothing of the scene.
/// Disposing it (the scene's end) ends its subscriptions and any invulnerability still running.
/// </summary>
public sealed partial class Player : IDisposable
{
    /// <summary>How long a hit that leaves the figure alive protects it from the next one.</summary>
    public static readonly TimeSpan InvulnerabilityTime = TimeSpan.FromSeconds(3);

    private readonly ReactiveProperty<int> _hp;
    private readonly CompositeDisposable _disposable;
    private readonly ReactiveProperty<bool> _invincibilityFrames;
    private readonly TimeProvider _time;
    private readonly Log _log;
    // One timer for every period of invulnerability; the ends still due, oldest first (more than
    // one only when a resurrection let a new hit in before the last period ran out).
    private readonly ITimer _invulnerabilityTimer;
    private readonly Queue<long> _invulnerabilityEnds = new(2);

    public Player(Settings settings, GameClock clock, Log log)
    {
        _time = clock.TimeProvider;
        _log = log;

        StandingOnGround = new ReactiveProperty<bool>(true);
        IsDancing = new ReactiveProperty<bool>(false);
        MoveLeftStart = new ReactiveCommand();
        MoveLeftStop = new ReactiveCommand();
        MoveRightStart = new ReactiveCommand();
        MoveRightStop = new ReactiveCommand();
        _hp = new ReactiveProperty<int>(0);
        _disposable = new CompositeDisposable();
        _invincibilityFrames = new ReactiveProperty<bool>(false);
        _invulnerabilityTimer = _time.CreateTimer(static self => ((Player)self!).InvulnerabilityRanOut(), this, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        _disposable.Add(_invulnerabilityTimer);

        IsDead = _hp.Select(hp => hp <= 0).ToReadOnlyReactiveProperty(true);

        ResurrectCommand = new ReactiveCommand<Vector3>();
        _disposable.Add(ResurrectCommand.Subscribe(_ => OnResurrect()));

        NotifayStep = new GatedCommand<int>(StandingOnGround, StandingOnGround.Value);

        MaxHp = settings.maxHealthPoints;

        // A steering flag has no value until the first command of its pair; death overrides it
        // for as long as it lasts, and the last command counts again once the figure lives.
        var movingLeft = new LatchedProperty<bool>(
            MoveLeftStart.Select(_ => true).Merge(MoveLeftStop.Select(_ => false)).CombineLatest(IsDead, (steering, dead) => steering && !dead),
            false);
        var movingRight = new LatchedProperty<bool>(
            MoveRightStart.Select(_ => true).Merge(MoveRightStop.Select(_ => false)).CombineLatest(IsDead, (steering, dead) => steering && !dead),
            false);
        var isMoving = new LatchedProperty<bool>(movingLeft.CombineLatest(movingRight, (left, right) => left || right), false);
        MovingLeft = movingLeft;
        MovingRight = movingRight;
        IsMoving = isMoving;
        _disposable.Add(movingLeft);
        _disposable.Add(movingRight);
        _disposable.Add(isMoving);

        var hurtGate = _invincibilityFrames.CombineLatest(IsDead, (invincible, dead) => !invincible && !dead);

        HealHp = new ReactiveCommand<int>();
        _disposable.Add(HealHp.Subscribe(OnHeal));

        HurtHp = new GatedCommand<Vector3>(hurtGate, true);
        _disposable.Add(HurtHp.Subscribe(OnHurt));

        ResurrectCommand.Execute(Vector3.Zero);
    }

    /// <summary>The body touches something; written by the presenter.</summary>
    public ReactiveProperty<bool> StandingOnGround { get; }

    /// <summary>Steering left and not dead.</summary>
    public ReadOnlyReactiveProperty<bool> MovingLeft { get; }

    /// <summary>Steering right and not dead.</summary>
    public ReadOnlyReactiveProperty<bool> MovingRight { get; }

    public ReadOnlyReactiveProperty<bool> IsMoving { get; }

    /// <summary>The victory dance; cleared by resurrection.</summary>
    public ReactiveProperty<bool> IsDancing { get; }

    public int MaxHp { get; }

    public ReactiveCommand MoveLeftStart { get; }

    public ReactiveCommand MoveLeftStop { get; }

    public ReactiveCommand MoveRightStart { get; }

    public ReactiveCommand MoveRightStop { get; }

    /// <summary>A hit: the vector's length is the damage, its direction the knock-back. Ignored while invulnerable or dead.</summary>
    public GatedCommand<Vector3> HurtHp { get; }

    public ReactiveCommand<int> HealHp { get; }

    /// <summary>A footstep (the foot's number); ignored while the figure is in the air.</summary>
    public GatedCommand<int> NotifayStep { get; }

    /// <summary>Restores the figure; the value is where the presenter puts the body.</summary>
    public ReactiveCommand<Vector3> ResurrectCommand { get; }

    public ReadOnlyReactiveProperty<bool> IsDead { get; }

    public ReadOnlyReactiveProperty<int> Hp => _hp;

    public ReadOnlyReactiveProperty<bool> Invincibility => _invincibilityFrames;

    private void OnResurrect()
    {
        IsDancing.Value = false;
        _invincibilityFrames.Value = false;
        _hp.Value = MaxHp;
    }

    // No condition on purpose: a heal reaches a dead figure too and can bring it back.
    private void OnHeal(int amount) => _hp.Value = Math.Min(_hp.Value + amount, MaxHp);

    private void OnHurt(Vector3 damageVector)
    {
        var damage = damageVector.Length();
        _hp.Value -= (int)damage;
        if (IsDead.CurrentValue) return;

        // Resurrection does not cancel a running timer: when it runs out it also ends a newer
        // period that began in between. The game has always played this way; keep it.
        _invincibilityFrames.Value = true;
        if (_invulnerabilityEnds.Count == 0) _invulnerabilityTimer.Change(InvulnerabilityTime, Timeout.InfiniteTimeSpan);
        _invulnerabilityEnds.Enqueue(_time.GetTimestamp() + InvulnerabilityTicks);

        _log.Info($"Player #{RuntimeHelpers.GetHashCode(this)} got damage = {damage}, direction=({damageVector.X:F2}, {damageVector.Y:F2}, {damageVector.Z:F2}), hp ={_hp.Value}");
    }

    private long InvulnerabilityTicks => (long)(InvulnerabilityTime.TotalSeconds * _time.TimestampFrequency);

    private void InvulnerabilityRanOut()
    {
        _invulnerabilityEnds.Dequeue();
        _invincibilityFrames.Value = false;
        if (_invulnerabilityEnds.Count > 0)
            _invulnerabilityTimer.Change(_time.GetElapsedTime(_time.GetTimestamp(), _invulnerabilityEnds.Peek()), Timeout.InfiniteTimeSpan);
    }

    public void Dispose() => _disposable.Dispose();
}
