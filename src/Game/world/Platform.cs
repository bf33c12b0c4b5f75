using System.Numerics;
using R3;
using Zorvik.Core;
using Zorvik.Engine.Composition;
using Zorvik.Engine.Particles;
using Zorvik.Engine.Physics;
using Zorvik.Engine.Rendering;
using Zorvik.Engine.Scene;
using Zorvik.Players;

namespace Zorvik.World;

/// <summary>
/// One platform of the generated column. Turns a hard landing into fall damage, reports the
/// living figure's arrival, wears a colour drawn from its list, and breaks when the ceiling's
/// spikes touch it. Contacts reach it from its solid body through <see cref="PlatformContact"/>.
/// </summary>
public sealed class Platform : Component, IReusable
{
    /// <summary>The colours a platform may wear.</summary>
    public Rgba[] colors = { new(0f, 1f, 0f, 1f) };

    /// <summary>The visible and solid body, removed when the ceiling's spikes touch the platform.</summary>
    public SceneObject? mainObject;

    /// <summary>The renderer that wears <see cref="pColor"/>.</summary>
    public MeshRenderer? platformRenderer;

    /// <summary>Effect created where the platform breaks.</summary>
    public Template? destroyEffect;

    /// <summary>The platform's colour; its renderer and its spikes follow it.</summary>
    public readonly ReactiveProperty<Rgba> pColor = new(Rgba.Green);

    // Room for the break effect's parts from the start: breaking in play then allocates nothing.
    private readonly List<ParticleEffect> _effectParts = new(4);
    private HurtableConfig _config = new();
    private SignalBus? _bus;
    private CourseRandom? _random;
    private bool _broken;

    /// <summary>The platform's number in its build, from 1 at the top.</summary>
    public int PlatformId { get; set; }

    public bool IsBroken => _broken;

    public void Init(HurtableConfig config, SignalBus bus, CourseRandom random)
    {
        _config = config;
        _bus = bus;
        _random = random;
        // A spare made ahead draws its colour when it is taken.
        if (!Scene.Pool.MakingSpare) DrawColor();
        pColor.Subscribe(c =>
        {
            if (platformRenderer != null) platformRenderer.Color = c;
        }).AddTo(this);
    }

    private void DrawColor()
    {
        if (colors.Length > 0 && _random != null) pColor.Value = colors[_random.Current.PickIndex(colors.Length)];
    }

    /// <summary>A new life in the course: whole again, and a colour of its own.</summary>
    void IReusable.OnReused()
    {
        _broken = false;
        mainObject?.SetActive(true);
        DrawColor();
    }

    void IReusable.OnReleased()
    {
    }

    protected override void OnDestroyed() => pColor.Dispose();

    /// <summary>Breaks the platform when <paramref name="other"/> is the ceiling's spikes; answers whether it was.</summary>
    public bool CheckSpikes(SceneObject other)
    {
        if (!other.CompareTag(Tags.MoverSpikes)) return false;
        if (_broken) return true;
        _broken = true;
        var position = Owner.WorldPosition;
        if (mainObject != null)
        {
            mainObject.SetActive(false);
            // A pooled platform keeps its body for its next life; switched off, it is gone from play.
            if (Owner.Pool == null) mainObject.Destroy();
        }
        if (destroyEffect != null)
        {
            var effect = Scene.Pool.Take(destroyEffect, null, position);
            effect.WorldRotation = Quaternion.Identity;
            _effectParts.Clear();
            effect.GetComponentsInChildren(_effectParts, includeInactive: true);
            foreach (var p in _effectParts) p.StartColor = pColor.Value;
            _effectParts.Clear();
            effect.SetActive(true);
        }
        return true;
    }

    internal void HandleTriggerEnter(Collider other) => CheckSpikes(other.Owner);

    internal void HandleCollisionStart(Collision collision)
    {
        var other = collision.Other;
        if (CheckSpikes(other)) return;

        var hurtable = other.GetComponent<Hurtable>();
        if (hurtable != null)
        {
            if (collision.OtherBody == null && other.GetComponent<RigidBody>() == null) return;
            var impulse = collision.Impulse;
            var impulseLength = impulse.Length();
            var log = Scene.Runtime.Log;
            log.Info($"Player impulse = {impulseLength:F2}, velocity = {collision.RelativeVelocity.Length():F2} ");
            if (impulseLength > _config.DamageFallImpulse)
            {
                var factor = impulseLength / _config.DamageFallImpulse;
                var fullDamage = factor * factor * _config.FallDamage;
                log.Info($"Player damage factor={factor}, fullDamage={fullDamage}");
                var direction = impulseLength < 1e-5f ? Vector3.Zero : impulse / impulseLength;
                hurtable.HurtHp.Execute(direction * fullDamage);
            }
        }

        var presenter = other.GetComponentInChildren<PlayerPresenter>(includeInactive: true);
        if (presenter?.Player is { } player && !player.IsDead.CurrentValue)
            _bus?.Fire(new PlatformReached(PlatformId));
    }
}

/// <summary>Passes the contacts of a platform's solid body on to its <see cref="Platform"/>.</summary>
public sealed class PlatformContact : Component
{
    public Platform? platform;

    protected override void OnCollisionStart(Collision collision) => platform?.HandleCollisionStart(collision);

    protected override void OnTriggerEnter(Collider other) => platform?.HandleTriggerEnter(other);
}

/// <summary>Paints a platform's spikes in the platform's colour.</summary>
public sealed class SpikeColor : Component
{
    public Platform? platform;

    public MeshRenderer? spikesRenderer;

    protected override void OnCreated()
    {
        if (platform == null || spikesRenderer == null) return;
        platform.pColor.Subscribe(c => spikesRenderer.Color = c).AddTo(this);
    }
}
