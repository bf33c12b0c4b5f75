using R3;

namespace Vextrel.Audio;

/// <summary>
/// Restores the audio switches from storage at start-up and stores them when the owning
/// container is torn down. Changes in between reach the mixer at once but storage only then.
/// </summary>
public sealed class AudioManager : IDisposable
{
    public const string SETTINGS_SFX_ENABLED = "settings.sfxEnabled";
    public const string SETTINGS_MUSIC_ENABLED = "settings.musicEnabled";
    public const string SETTINGS_SPEECH_ENABLED = "settings.speechEnabled";
    public const string SETTINGS_MUSIC_VOLUME = "settings.musicVolume";
    public const string SETTINGS_SFX_VOLUME = "settings.sfxVolume";
    public const string SETTINGS_SPEECH_VOLUME = "settings.speechVolume";

    private readonly ISettingsStorage _settingsStorage;
    private readonly AudioService _audioService;
    private readonly AudioVolumeStorage? _volumes;
    private readonly CompositeDisposable _volumeWrites = new();
    private bool _disposed;

    /// <param name="volumes">The sliders' storage; without it only the switches are kept.</param>
    public AudioManager(ISettingsStorage settingsStorage, AudioService audioService, AudioVolumeStorage? volumes = null)
    {
        _settingsStorage = settingsStorage;
        _audioService = audioService;
        _volumes = volumes;
    }

    /// <summary>When subscribed: restores effects, music and speech in that order, then emits once and completes.</summary>
    public Observable<Unit> Initialize() =>
        Observable.Defer(() => Observable.Concat(
                Restore(SETTINGS_SFX_ENABLED, _audioService.SfxOn),
                Restore(SETTINGS_MUSIC_ENABLED, _audioService.MusicOn),
                Restore(SETTINGS_SPEECH_ENABLED, _audioService.SpeechOn))
            .IgnoreElements()
            .Do(onCompleted: _ => RestoreVolumes())
            .Concat(Observable.Return(Unit.Default)));

    /// <summary>
    /// The sliders come back with the switches; unlike the switches each change is stored at once
    /// (a player who moves a slider expects it kept even if the game is killed).
    /// </summary>
    private void RestoreVolumes()
    {
        if (_volumes == null || _disposed) return;
        _volumeWrites.Clear();
        Keep(SETTINGS_MUSIC_VOLUME, _audioService.MusicVolume);
        Keep(SETTINGS_SFX_VOLUME, _audioService.SfxVolume);
        Keep(SETTINGS_SPEECH_VOLUME, _audioService.SpeechVolume);
    }

    private void Keep(string key, ReactiveProperty<float> volume)
    {
        var volumes = _volumes!;
        volume.Value = volumes.Read(key);
        volume.Skip(1).Subscribe(v => volumes.Write(key, v)).AddTo(_volumeWrites);
    }

    private Observable<Unit> Restore(string key, ReactiveProperty<bool> target) =>
        _settingsStorage.GetBool(key, true).Do(value => target.Value = value).AsUnitObservable();

    /// <summary>Stores the three switches (1 or 0) at once.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _volumeWrites.Dispose();
        Store(SETTINGS_SFX_ENABLED, _audioService.SfxOn.Value);
        Store(SETTINGS_MUSIC_ENABLED, _audioService.MusicOn.Value);
        Store(SETTINGS_SPEECH_ENABLED, _audioService.SpeechOn.Value);
    }

    // The write runs inside the subscription; its completion is not waited on.
    private void Store(string key, bool value) => _settingsStorage.SetBool(key, value).Subscribe().Dispose();
}
