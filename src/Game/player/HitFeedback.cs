using System.Numerics;
using R3;
using Zorvik.Engine.Rendering;
using Zorvik.Engine.Scene;
using Zorvik.Services;

namespace Zorvik.Players;

/// <summary>
/// Makes a hit felt: the figure flashes red and the view gives a short shake. Neither with the
/// reduced-motion setting. Only looks: the model's health and the knock-back are the presenter's.
/// </summary>
public sealed class HitFeedback : Component
{
    public const float FlashSeconds = 0.45f;
    public const float ShakeSeconds = 0.3f;

    /// <summary>The figure whose worn model flashes (its renderer changes with every skin).</summary>
    public PlayerPresenter? figure;

    /// <summary>The follow camera that shakes.</summary>
    public CameraMover? cameraRig;

    public Rgba flashColor = new(1f, 0.25f, 0.2f);

    /// <summary>Largest shake offset in metres.</summary>
    public float shakeAmount = 0.22f;

    private float _flashLeft;
    private float _shakeLeft;
    private MeshRenderer? _flashed;
    private Rgba _restColor = Rgba.White;
    private float _restEmissive;

    /// <summary>How red the figure is now, 0 to 1.</summary>
    public float Flash => _flashLeft > 0f ? _flashLeft / FlashSeconds : 0f;

    public bool IsShaking => _shakeLeft > 0f;

    private MotionSettings? _motion;

    public void Init(Player player, MotionSettings motion)
    {
        _motion = motion;
        // Switching reduced motion on mid-flash stops what is under way.
        motion.ReducedMotion.Where(static on => on).Subscribe(this, static (_, self) => self.Stop()).AddTo(this);
        // A killing blow flashes too: it is the hit the player most needs to see.
        player.HurtHp.Subscribe(this, static (_, self) => self.OnHit()).AddTo(this);
        player.ResurrectCommand.Subscribe(this, static (_, self) => self.Stop()).AddTo(this);
    }

    private bool ReducedMotion => _motion?.ReducedMotion.CurrentValue ?? false;

    private void OnHit()
    {
        if (ReducedMotion) return;
        _flashLeft = FlashSeconds;
        _shakeLeft = ShakeSeconds;
    }

    private void Stop()
    {
        _flashLeft = 0f;
        _shakeLeft = 0f;
        RestoreRenderer();
        if (cameraRig != null) cameraRig.shakeOffset = Vector3.Zero;
    }

    // After the camera has followed the figure, so the shake is added to where the view is.
    protected override void LateUpdate()
    {
        var dt = Scene.Runtime.Clock.DeltaTime;
        ApplyFlash();
        ApplyShake();
        _flashLeft = MathF.Max(0f, _flashLeft - dt);
        _shakeLeft = MathF.Max(0f, _shakeLeft - dt);
    }

    private void ApplyFlash()
    {
        var renderer = figure?.meshRenderer;
        if (renderer != _flashed) RestoreRenderer();
        if (renderer == null) return;
        if (_flashLeft <= 0f)
        {
            RestoreRenderer();
            return;
        }
        if (_flashed == null)
        {
            _flashed = renderer;
            _restColor = renderer.Color;
            _restEmissive = renderer.Emissive;
        }
        // Strong at once, easing back to the figure's own colours.
        var t = Flash * Flash;
        renderer.Color = Rgba.Lerp(_restColor, flashColor, t);
        renderer.Emissive = _restEmissive + (0.85f - _restEmissive) * t;
        // A figure blinking after a hit stays seen while it is red.
        renderer.Enabled = true;
    }

    private void RestoreRenderer()
    {
        if (_flashed == null) return;
        if (!_flashed.IsDestroyed)
        {
            _flashed.Color = _restColor;
            _flashed.Emissive = _restEmissive;
        }
        _flashed = null;
    }

    private void ApplyShake()
    {
        if (cameraRig == null) return;
        if (_shakeLeft <= 0f)
        {
            cameraRig.shakeOffset = Vector3.Zero;
            return;
        }
        var strength = shakeAmount * (_shakeLeft / ShakeSeconds);
        var time = (float)Scene.Runtime.Clock.Time;
        // Two unrelated frequencies: a jolt, not a regular wobble.
        cameraRig.shakeOffset = new Vector3(MathF.Sin(time * 71f) * strength, MathF.Sin(time * 53f + 1.3f) * strength * 0.7f, 0f);
    }

    protected override void OnDestroyed() => RestoreRenderer();
}
