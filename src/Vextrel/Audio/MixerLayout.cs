using Zorvik.Engine.Audio;

namespace Vextrel.Audio;

/// <summary>
/// The game's mixer: "Sfx", "Music" and "Speech" under the engine's "Master", each group with a
/// volume parameter (and "masterVolume" for Master), all starting at 0 dB.
/// </summary>
public static class MixerLayout
{
    public const string SfxGroup = "Sfx";
    public const string MusicGroup = "Music";
    public const string SpeechGroup = "Speech";
    public const string MasterVolumeParameter = "masterVolume";

    /// <summary>Adds the game's groups and parameters to <paramref name="mixer"/>; a mixer that has them already is left as it is.</summary>
    public static AudioMixer Apply(AudioMixer mixer)
    {
        if (mixer.TryGetGroup(SfxGroup, out _)) return mixer;
        mixer.ExposeParameter(MasterVolumeParameter, mixer.Master);
        mixer.ExposeParameter(AudioService.SfxVolumeParameter, mixer.AddGroup(SfxGroup));
        mixer.ExposeParameter(AudioService.MusicVolumeParameter, mixer.AddGroup(MusicGroup));
        mixer.ExposeParameter(AudioService.SpeechVolumeParameter, mixer.AddGroup(SpeechGroup));
        return mixer;
    }
}
