using Autofac.Features.AttributeFilters;
using R3;
using Zorvik.Engine.Audio;

namespace Vextrel.Audio;

/// <summary>
/// Turns the music, effects and speech switches into volumes of the mixer: each switch writes its
/// group's parameter on the mixer that owns the group, at once and on every change.
/// </summary>
public sealed class AudioService : IDisposable
{
    public const string MusicVolumeParameter = "musicVolume";
    public const string SfxVolumeParameter = "sfxVolume";
    public const string SpeechVolumeParameter = "speechVolume";

    /// <summary>A group whose switch is off is written this far down: silence.</summary>
    public const float OffDb = -80f;

    private readonly CompositeDisposable _disposable = new();

    private readonly Dictionary<AudioMixerType, float> _volumesDb = new()
    {
        [AudioMixerType.Master] = 0f,
        [AudioMixerType.Music] = -11f,
        [AudioMixerType.Sfx] = 0f,
        [AudioMixerType.Speech] = 5f,
    };

    public AudioService(
        [KeyFilter(AudioMixerType.Master)] AudioMixerGroup masterMixer,
        [KeyFilter(AudioMixerType.Sfx)] AudioMixerGroup sfxMixer,
        [KeyFilter(AudioMixerType.Music)] AudioMixerGroup musicMixer,
        [KeyFilter(AudioMixerType.Speech)] AudioMixerGroup speechMixer)
    {
        // The master group is handed over for completeness; no switch drives it.
        _ = masterMixer;
        MusicOn = new ReactiveProperty<bool>(true);
        SfxOn = new ReactiveProperty<bool>(true);
        SpeechOn = new ReactiveProperty<bool>(true);
        Follow(MusicOn, musicMixer, MusicVolumeParameter, AudioMixerType.Music);
        Follow(SfxOn, sfxMixer, SfxVolumeParameter, AudioMixerType.Sfx);
        Follow(SpeechOn, speechMixer, SpeechVolumeParameter, AudioMixerType.Speech);
    }

    public ReactiveProperty<bool> MusicOn { get; }

    public ReactiveProperty<bool> SfxOn { get; }

    public ReactiveProperty<bool> SpeechOn { get; }

    /// <summary>The volume a group is given while its switch is on.</summary>
    public float OnVolumeDb(AudioMixerType type) => _volumesDb[type];

    private void Follow(ReactiveProperty<bool> on, AudioMixerGroup group, string parameter, AudioMixerType type)
    {
        var onDb = _volumesDb[type];
        on.Subscribe(value => group.Mixer.SetFloat(parameter, value ? onDb : OffDb)).AddTo(_disposable);
    }

    public void Dispose() => _disposable.Dispose();
}
