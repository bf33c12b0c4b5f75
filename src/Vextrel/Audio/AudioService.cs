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
        MusicVolume = new ReactiveProperty<float>(1f);
        SfxVolume = new ReactiveProperty<float>(1f);
        SpeechVolume = new ReactiveProperty<float>(1f);
        Follow(MusicOn, MusicVolume, musicMixer, MusicVolumeParameter, AudioMixerType.Music);
        Follow(SfxOn, SfxVolume, sfxMixer, SfxVolumeParameter, AudioMixerType.Sfx);
        Follow(SpeechOn, SpeechVolume, speechMixer, SpeechVolumeParameter, AudioMixerType.Speech);
    }

    public ReactiveProperty<bool> MusicOn { get; }

    public ReactiveProperty<bool> SfxOn { get; }

    public ReactiveProperty<bool> SpeechOn { get; }

    /// <summary>The music slider, 0 to 1 of the group's on volume (linear: a half is 6 dB down); the switch still silences it.</summary>
    public ReactiveProperty<float> MusicVolume { get; }

    public ReactiveProperty<float> SfxVolume { get; }

    public ReactiveProperty<float> SpeechVolume { get; }

    /// <summary>Decibels for a switch and a slider: the group's on volume scaled by the slider, silence at 0 or off.</summary>
    public float VolumeDb(AudioMixerType type, bool on, float volume)
    {
        if (!on || !(volume > 0f)) return OffDb;
        return MathF.Max(OffDb, _volumesDb[type] + 20f * MathF.Log10(MathF.Min(volume, 1f)));
    }

    /// <summary>The volume a group is given while its switch is on.</summary>
    public float OnVolumeDb(AudioMixerType type) => _volumesDb[type];

    private void Follow(ReactiveProperty<bool> on, ReactiveProperty<float> volume, AudioMixerGroup group, string parameter, AudioMixerType type) =>
        on.CombineLatest(volume, (o, v) => VolumeDb(type, o, v))
            .Subscribe(db => group.Mixer.SetFloat(parameter, db))
            .AddTo(_disposable);

    public void Dispose() => _disposable.Dispose();
}
