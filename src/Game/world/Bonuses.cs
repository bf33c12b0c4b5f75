using System.Numerics;
using R3;
using Zorvik.Players;
using Zorvik.Core;
using Zorvik.Engine.Audio;
using Zorvik.Engine.Composition;
using Zorvik.Engine.Physics;
using Zorvik.Engine.Scene;
using Zorvik.Engine.Tweening;

namespace Zorvik.World;

/// <summary>
/// A pickup on a platform: taken when a damageable body enters its trigger volume, then it
/// shrinks away and vanishes. It stays takeable while it shrinks.
/// </summary>
public abstract class BonusBase : Component, IReusable
{
    /// <summary>How long a taken pickup takes to shrink away.</summary>
    public const float ShrinkSeconds = 0.4f;

    /// <summary>The pickup's id; foods are looked up by it.</summary>
    public string bonusId = "";

    /// <summary>Hit points a food heals; coins do not use it.</summary>
    public int amount;

    /// <summary>Played when the pickup is taken, if set.</summary>
    public AudioSource? collectedSfx;

    private Tween? _shrink;
    private Vector3 _scale = Vector3.One;

    /// <summary>What taking the pickup does.</summary>
    public abstract void OnCollect(Hurtable player);

    protected override void OnCreated()
    {
        _scale = Owner.LocalScale;
        // Made with the pickup and kept stopped: a take in play only restarts it.
        _shrink = Scene.Runtime.Tweens.Scale(Owner, Vector3.Zero, ShrinkSeconds)
            .SetEase(Ease.InOutBounce)
            .SetLink(Owner)
            .OnComplete(Owner.Destroy)
            .Stopped();
    }

    public virtual void OnReused()
    {
    }

    /// <summary>Back to a whole, waiting pickup: no shrink left running to end a later life.</summary>
    public virtual void OnReleased()
    {
        _shrink?.Kill();
        Owner.LocalScale = _scale;
    }

    protected override void OnTriggerEnter(Collider other) => TryTake(other.Owner);

    internal void TryTake(SceneObject other)
    {
        var hurtable = other.GetComponent<Hurtable>();
        if (hurtable == null) return;
        OnCollect(hurtable);
        collectedSfx?.Play();
        // Taken again while it shrinks: the first shrink still ends it.
        if (_shrink == null || _shrink.IsActive) return;
        _shrink.Restart();
    }
}

/// <summary>A coin: announces itself when placed and counts once per take.</summary>
public sealed class CoinBonus : BonusBase
{
    private readonly ReactiveCommand _collect = new();
    private SignalBus? _bus;

    public void Init(SignalBus bus)
    {
        _bus = bus;
        // A spare made ahead is announced when it is taken.
        if (!Scene.Pool.MakingSpare) bus.Fire(new CoinCreated());
        _collect.Subscribe(_ => bus.Fire(new CoinCollected())).AddTo(this);
    }

    public override void OnReused() => _bus?.Fire(new CoinCreated());

    public override void OnCollect(Hurtable player) => _collect.Execute(Unit.Default);

    protected override void OnDestroyed() => _collect.Dispose();
}

/// <summary>Food: heals the figure by the configured amount.</summary>
public sealed class Food : BonusBase
{
    public void Init(HurtableConfig config) => amount = config.FoodHealAmount;

    public override void OnCollect(Hurtable player) => player.HealHp.Execute(amount);
}
