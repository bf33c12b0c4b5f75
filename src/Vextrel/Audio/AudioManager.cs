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

    private readonly ISettingsStorage _settingsStorage;
    private readonly AudioService _audioService;
    private bool _disposed;

    public AudioManager(ISettingsStorage settingsStorage, AudioService audioService)
    {
        _settingsStorage = settingsStorage;
        _audioService = audioService;
    }

    /// <summary>When subscribed: restores effects, music and speech in that order, then emits once and completes.</summary>
    public Observable<Unit> Initialize() =>
        Observable.Defer(() => Observable.Concat(
                Restore(SETTINGS_SFX_ENABLED, _audioService.SfxOn),
                Restore(SETTINGS_MUSIC_ENABLED, _audioService.MusicOn),
                Restore(SETTINGS_SPEECH_ENABLED, _audioService.SpeechOn))
            .IgnoreElements()
            .Concat(Observable.Return(Unit.Default)));

    private Observable<Unit> Restore(string key, ReactiveProperty<bool> target) =>
        _settingsStorage.GetBool(key, true).Do(value => target.Value = value).AsUnitObservable();

    /// <summary>Stores the three switches (1 or 0) at once.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Store(SETTINGS_SFX_ENABLED, _audioService.SfxOn.Value);
        Store(SETTINGS_MUSIC_ENABLED, _audioService.MusicOn.Value);
        Store(SETTINGS_SPEECH_ENABLED, _audioService.SpeechOn.Value);
    }

    // The write runs inside the subscription; its completion is not waited on.
    private void Store(string key, bool value) => _settingsStorage.SetBool(key, value).Subscribe().Dispose();
}
