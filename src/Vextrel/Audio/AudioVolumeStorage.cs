using Zorvik.Engine.Logging;
using Zorvik.Engine.Storage;

namespace Vextrel.Audio;

/// <summary>
/// The volume sliders in the settings store, as whole percent from 0 to 100. A stored value that
/// is not a number reads as full volume, one out of range as the nearest end; each with one warning.
/// </summary>
public sealed class AudioVolumeStorage
{
    public const int Full = 100;

    private readonly SettingsStore _store;
    private readonly Log _log;

    public AudioVolumeStorage(SettingsStore store, Log log)
    {
        _store = store;
        _log = log;
    }

    /// <summary>The stored volume in [0, 1]; full when none is stored.</summary>
    public float Read(string key)
    {
        if (!_store.HasKey(key)) return 1f;
        if (!_store.TryGetNumber(key, out var percent))
        {
            _log.Warning($"settings: '{key}' is not a number; using {Full} %");
            return 1f;
        }
        if (percent is < 0 or > Full)
        {
            var nearest = Math.Clamp(percent, 0, Full);
            _log.Warning($"settings: '{key}' = {percent} is outside 0–{Full} %; using {nearest} %");
            percent = nearest;
        }
        return (float)(percent / Full);
    }

    /// <summary>Stores the volume as whole percent, only when that differs from what is stored (every write replaces the file).</summary>
    public void Write(string key, float volume)
    {
        var percent = (int)MathF.Round(Math.Clamp(float.IsFinite(volume) ? volume : 1f, 0f, 1f) * Full);
        if (_store.TryGetNumber(key, out var stored) && stored == percent) return;
        _store.SetInt(key, percent);
    }
}
