using System.Numerics;
using R3;
using Zorvik.Engine.Animation;
using Zorvik.Engine.Physics;
using Zorvik.Engine.Rendering;
using Zorvik.Engine.Scene;
using Zorvik.Skins;

namespace Zorvik.Players;

/// <summary>
/// Turns the player model into the figure's motion and looks: steering velocity and facing,
/// knock-back, spawning, animation flags, blinking while invulnerable, the death effect, and the
/// worn skin's model. Relays the hits and heals that reach the body's <see cref="Hurtable"/>.
/// </summary>
public sealed class PlayerPresenter : Component
{
    public const string IsMovingFlag = "IsMoving";
    public const string IsDeadFlag = "IsDead";
    public const string IsDancingFlag = "IsDancing";
    public const string InAirFlag = "InAir";

    /// <summary>Facing (yaw in degrees): 0 looks along +z, 180 at the camera.</summary>
    public const float YawLeft = -90f;
    public const float YawRight = 90f;
    public const float YawCamera = 180f;

    private const string BaseMeshName = "BASE_MESH";

    /// <summary>The figure's body; its node is moved and turned.</summary>
    public RigidBody? playerRigidbody;

    /// <summary>The worn model's animation controller; none until a skin is loaded.</summary>
    public Animator? animator;

    /// <summary>The body's damage and heal entry point.</summary>
    public Hurtable? hurtable;

    /// <summary>The renderer switched off and on for blinking.</summary>
    public SkinnedMeshRenderer? meshRenderer;

    /// <summary>Effect created where the figure dies.</summary>
    public Template? onDeathParticle;

    /// <summary>Parent of the worn character model.</summary>
    public SceneObject? rootForSpawn;

    /// <summary>The animation-event relay of the worn model; empty until a skin is loaded.</summary>
    public readonly ReactiveProperty<PlayerAnimationEventsObservable?> animationEvents = new(null);

    /// <summary>Horizontal speed while steering, metres per second.</summary>
    public float power = 100f;

    /// <summary>Blink rate while invulnerable.</summary>
    public float blinksPerSec = 5f;

    // Made once, started and stopped with each period of invulnerability.
    private ITimer? _blinking;
    private long _blinkTick;
    private Player? _player;

    /// <summary>The model; set by <see cref="Init"/>.</summary>
    public Player Player => _player ?? throw new InvalidOperationException("the figure's presenter has not been given its player yet");

    public bool HasPlayer => _player != null;

    /// <summary>The worn model's root, once a skin has been loaded.</summary>
    public SceneObject? CurrentModel { get; private set; }

    private SceneObject BodyNode => playerRigidbody?.Owner ?? Owner;

    public void Init(Player player, PlayerSkinStorage skinStorage)
    {
        _player = player;

        player.ResurrectCommand.Subscribe(p => BodyNode.WorldPosition = p).AddTo(this);

        meshRenderer = Owner.GetComponentInChildren<SkinnedMeshRenderer>(includeInactive: true);

        player.IsDead.Subscribe(dead => SetFlag(IsDeadFlag, dead)).AddTo(this);
        player.IsDancing.Subscribe(dancing => SetFlag(IsDancingFlag, dancing)).AddTo(this);
        player.IsMoving.Subscribe(moving =>
        {
            if (!moving)
            {
                Face(YawCamera);
                if (playerRigidbody != null)
                {
                    var v = playerRigidbody.Velocity;
                    playerRigidbody.Velocity = new Vector3(0f, v.Y, v.Z);
                }
            }
            SetFlag(IsMovingFlag, moving);
        }).AddTo(this);

        if (hurtable != null)
        {
            hurtable.HurtHp.Subscribe(v => player.HurtHp.Execute(v)).AddTo(this);
            hurtable.HealHp.Subscribe(n =>
            {
                Scene.Runtime.Log.Info($"Player is healing with hp={n}");
                player.HealHp.Execute(n);
            }).AddTo(this);
        }

        player.IsDead.Subscribe(dead =>
        {
            // From the pool, as the platforms' break effect: a death is not worth a new effect each time.
            if (dead && onDeathParticle != null)
            {
                var effect = Scene.Pool.Take(onDeathParticle, null, Owner.WorldPosition);
                effect.WorldRotation = Quaternion.Identity;
                effect.SetActive(true);
            }
            SetFlag(IsDeadFlag, dead);
        }).AddTo(this);

        // Only hits the model accepted get here: a refused one never reaches this subscriber.
        player.HurtHp.Subscribe(v =>
        {
            if (playerRigidbody == null) return;
            playerRigidbody.Velocity = Vector3.Zero;
            playerRigidbody.AddImpulse(v);
        }).AddTo(this);

        _blinking?.Dispose();
        _blinking = Scene.Runtime.Clock.TimeProvider.CreateTimer(static self => ((PlayerPresenter)self!).Blink(), this, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        player.Invincibility.Subscribe(OnInvincibility).AddTo(this);

        player.StandingOnGround.Subscribe(standing => SetFlag(InAirFlag, !standing)).AddTo(this);

        skinStorage.CurrentSkinId.Subscribe(LoadSkin).AddTo(this);
    }

    // Velocity is overwritten every frame rather than pushed by forces: releasing stops at once.
    // Right runs after left, so with both held the right-hand motion and facing win.
    protected override void Update()
    {
        if (_player == null || playerRigidbody == null) return;
        if (_player.MovingLeft.CurrentValue) Steer(-power, YawLeft);
        if (_player.MovingRight.CurrentValue) Steer(power, YawRight);
    }

    private void Steer(float vx, float yaw)
    {
        var v = playerRigidbody!.Velocity;
        playerRigidbody.Velocity = new Vector3(vx, v.Y, v.Z);
        Face(yaw);
    }

    private void Face(float yawDegrees) => BodyNode.LocalRotation = SceneObject.FromEulerDegrees(new Vector3(0f, yawDegrees, 0f));

    // A new model's controller keeps its own defaults until the next change of each flag.
    private void SetFlag(string name, bool value) => animator?.SetBool(name, value);

    private void OnInvincibility(bool invincible)
    {
        _blinking?.Change(Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        if (!invincible)
        {
            if (meshRenderer != null) meshRenderer.Enabled = true;
            return;
        }
        var period = TimeSpan.FromSeconds(1.0 / blinksPerSec * 0.5);
        _blinkTick = 0;
        _blinking?.Change(period, period);
    }

    private void Blink()
    {
        if (meshRenderer != null) meshRenderer.Enabled = _blinkTick % 2 == 0;
        _blinkTick++;
    }

    // Contacts are not counted: leaving any one collider already means "in the air".
    protected override void OnCollisionStart(Collision collision) => SetStanding(true);

    protected override void OnCollisionEnd(Collision collision) => SetStanding(false);

    private void SetStanding(bool standing)
    {
        if (_player != null) _player.StandingOnGround.Value = standing;
    }

    protected override void OnDestroyed()
    {
        _blinking?.Dispose();
        _blinking = null;
        animationEvents.Dispose();
    }

    /// <summary>Loads the character model at address <paramref name="skinId"/> and puts it on.</summary>
    public void LoadSkin(string skinId)
    {
        var log = Scene.Runtime.Log;
        Scene.Runtime.Assets.LoadAsync<Template>(skinId).Subscribe(
            model =>
            {
                try
                {
                    WearModel(model);
                }
                catch (Exception ex)
                {
                    log.Error("Can't load skin '" + skinId + "'");
                    log.Error($"can't load skin: {ex.Message}");
                }
            },
            error =>
            {
                log.Error("Can't load skin '" + skinId + "'");
                log.Error($"can't load skin: {error.Message}");
            },
            result =>
            {
                if (result.IsFailure) log.Error("Can't load skin '" + skinId + "'");
            }).AddTo(this);
    }

    private void WearModel(Template model)
    {
        var parent = rootForSpawn ?? Owner;
        // Only a single worn model is replaced; anything else under the root is left alone.
        if (parent.Children.Count == 1) parent.Children[0].DestroyImmediate();
        var copy = model.Instantiate(Scene, parent);
        CurrentModel = copy;
        animator = copy.GetComponentInChildren<Animator>(includeInactive: true);
        animationEvents.Value = copy.GetComponent<PlayerAnimationEventsObservable>();
        meshRenderer = FindBaseMesh(copy)
            ?? throw new InvalidOperationException($"model '{model.Name}' has no skinned mesh named like \"Base_mesh\"");
    }

    private static SkinnedMeshRenderer? FindBaseMesh(SceneObject model)
    {
        var renderers = new List<SkinnedMeshRenderer>();
        model.GetComponentsInChildren(renderers, includeInactive: true);
        foreach (var r in renderers)
            if (r.Owner.Name.ToUpperInvariant().Contains(BaseMeshName, StringComparison.Ordinal)) return r;
        return null;
    }
}
