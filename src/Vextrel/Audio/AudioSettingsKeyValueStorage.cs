using R3;
using Zorvik.Engine.Storage;

namespace Vextrel.Audio;

/// <summary>The audio switches in the engine's settings store: 1 for on, 0 for off, any non-zero value reads as on.</summary>
public sealed class AudioSettingsKeyValueStorage : ISettingsStorage
{
    private readonly SettingsStore _store;

    public AudioSettingsKeyValueStorage(SettingsStore store)
    {
        _store = store;
    }

    public Observable<bool> GetBool(string key, bool defaultValue) =>
        Observable.Defer(() => Observable.Return(_store.TryGetInt(key, out var stored) ? stored != 0 : defaultValue));

    public Observable<Unit> SetBool(string key, bool value) =>
        Observable.Defer(() =>
        {
            _store.SetInt(key, value ? 1 : 0);
            return Observable.Return(Unit.Default);
        });
}
