using R3;
using Zorvik.Engine.Logging;
using Zorvik.Engine.Storage;
using Zorvik.Engine.Tweening;

namespace Zorvik.Services;

/// <summary>
/// The player's "reduced motion" choice, stored as "settings.reducedMotion" (1 on, 0 off) at every
/// change. Presenters read <see cref="ReducedMotion"/>; the tween system follows it, so every punch
/// and shake keeps still while it is on. The game plays the same either way.
/// </summary>
public sealed class MotionSettings : IDisposable
{
    public const string SETTINGS_REDUCED_MOTION = "settings.reducedMotion";

    private readonly ReactiveProperty<bool> _reducedMotion;
    private readonly IDisposable _follow;

    public MotionSettings(SettingsStore store, TweenSystem tweens, Log log)
    {
        var stored = store.TryGetInt(SETTINGS_REDUCED_MOTION, out var value) && value != 0;
        if (stored && value != 1) log.Warning($"settings: '{SETTINGS_REDUCED_MOTION}' = {value}; reading it as on");
        _reducedMotion = new ReactiveProperty<bool>(stored);
        tweens.ReducedMotion = stored;
        _follow = _reducedMotion.Skip(1).Subscribe((store, tweens), static (on, s) =>
        {
            s.tweens.ReducedMotion = on;
            s.store.SetInt(SETTINGS_REDUCED_MOTION, on ? 1 : 0);
        });
    }

    public ReadOnlyReactiveProperty<bool> ReducedMotion => _reducedMotion;

    public void Set(bool on) => _reducedMotion.Value = on;

    public void Dispose()
    {
        _follow.Dispose();
        _reducedMotion.Dispose();
    }
}
