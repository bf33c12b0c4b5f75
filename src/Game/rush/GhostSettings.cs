using R3;
using Zorvik.Engine.Logging;
using Zorvik.Engine.Storage;

namespace Zorvik.Rushes;

/// <summary>
/// The player's choice to race the best rush's ghost, stored as "settings.ghost" (1 on, 0 off;
/// on when absent) at every change. It takes effect from the next rush on.
/// </summary>
public sealed class GhostSettings : IDisposable
{
    public const string SETTINGS_GHOST = "settings.ghost";

    private readonly ReactiveProperty<bool> _on;
    private readonly IDisposable _follow;

    public GhostSettings(SettingsStore store, Log log)
    {
        var on = true;
        if (store.TryGetInt(SETTINGS_GHOST, out var value))
        {
            on = value != 0;
            if (value is not (0 or 1)) log.Warning($"settings: '{SETTINGS_GHOST}' = {value}; reading it as on");
        }
        _on = new ReactiveProperty<bool>(on);
        _follow = _on.Skip(1).Subscribe(store, static (v, s) => s.SetInt(SETTINGS_GHOST, v ? 1 : 0));
    }

    public ReadOnlyReactiveProperty<bool> On => _on;

    public void Set(bool on) => _on.Value = on;

    public void Dispose()
    {
        _follow.Dispose();
        _on.Dispose();
    }
}
