using System.Numerics;
using Zorvik.Players;
using Zorvik.Core;
using Zorvik.Engine.Physics;
using Zorvik.Engine.Scene;

namespace Zorvik.World;

/// <summary>
/// A spiked surface: hurts whatever damageable body touches it, knocking it back along
/// <see cref="power"/>. It hits on every new contact; the figure's invulnerability after a hit
/// is what spaces the hits out.
/// </summary>
public sealed class Spikes : Component
{
    /// <summary>Knock-back direction; only its direction counts.</summary>
    public Vector3 power = Vector3.UnitY;

    /// <summary>When above 0, this spike's damage instead of the configured one.</summary>
    public int spikeDamageOverride;

    private Vector3 _normalized;
    private int _spikeDamage;

    public void Init(HurtableConfig config)
    {
        _spikeDamage = spikeDamageOverride > 0 ? spikeDamageOverride : config.SpikeDamage;
    }

    /// <summary>The damage a hit deals, fixed at injection.</summary>
    public int Damage => _spikeDamage;

    /// <summary>What a hit delivers to the hurtable: direction times damage.</summary>
    public Vector3 HitVector => _normalized * _spikeDamage;

    /// <summary>Recomputes the direction after <see cref="power"/> was edited.</summary>
    public void RefreshDirection()
    {
        var length = power.Length();
        _normalized = length < 1e-5f ? Vector3.Zero : power / length;
    }

    protected override void OnCreated() => RefreshDirection();

    protected override void OnTriggerEnter(Collider other) => Hit(other.Owner);

    protected override void OnCollisionStart(Collision collision) => Hit(collision.Other);

    internal void Hit(SceneObject other)
    {
        var hurtable = other.GetComponent<Hurtable>();
        hurtable?.HurtHp.Execute(HitVector);
    }
}
