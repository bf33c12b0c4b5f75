using R3;

namespace Vextrel.Audio;

/// <summary>Where the audio switches are kept between runs.</summary>
public interface ISettingsStorage
{
    /// <summary>A stream of one value: the stored switch, or <paramref name="defaultValue"/> when none is stored.</summary>
    Observable<bool> GetBool(string key, bool defaultValue);

    /// <summary>A stream that stores the switch when subscribed, then emits once.</summary>
    Observable<Unit> SetBool(string key, bool value);
}
