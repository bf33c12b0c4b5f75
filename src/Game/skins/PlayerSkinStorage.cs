using R3;
using Zorvik.Engine.Composition;
using Zorvik.Engine.Storage;

namespace Zorvik.Skins;

/// <summary>
/// The durable record of the worn skin and of the unlocked skins. Every reader of the unlocked
/// list reads the store; only the worn skin is kept in memory.
/// </summary>
public sealed class PlayerSkinStorage : IInitializable
{
    public const string STORAGE_KEY_CURRENT = "zorvik.skin.current";
    public const string STORAGE_KEY_UNLOCKED = "zorvik.skin.unlocked";
    public const string DEFAULT_SKIN = "Skin_SimpleCitizens_Biker_Brown";

    private const char Separator = ',';

    private readonly SettingsStore _store;
    private readonly ReactiveProperty<string> _currentSkin = new("");

    public PlayerSkinStorage(SettingsStore store)
    {
        _store = store;
    }

    /// <summary>
    /// The worn skin's id: the current one at once (once known), then each change. Every read
    /// gives a new view, and no observer ever sees an empty id.
    /// </summary>
    public ReadOnlyReactiveProperty<string> CurrentSkinId => new NonEmptyTextView(_currentSkin);

    public void Initialize() => GetCurrentSkin();

    /// <summary>One array of the unlocked ids as stored, then completion; the store is read on subscription.</summary>
    public Observable<string[]> GetUnlocked() => Observable.Defer(() => Observable.Return(ReadUnlocked()));

    /// <summary>Adds the id to the unlocked list on subscription; emits the id, then completes. The worn skin stays.</summary>
    public Observable<string> UnlockSkin(string skinId) => Observable.Defer(() =>
    {
        var list = ReadUnlocked().ToList();
        list.Add(skinId);
        var unique = list.Distinct(StringComparer.InvariantCultureIgnoreCase);
        _store.SetString(STORAGE_KEY_UNLOCKED, string.Join(Separator, unique));
        return Observable.Return(skinId);
    });

    /// <summary>Makes the id the worn skin on subscription, unlocked or not; emits once, then completes.</summary>
    public Observable<Unit> SetSkin(string skinId) => Observable.Defer(() =>
    {
        _store.SetString(STORAGE_KEY_CURRENT, skinId);
        _currentSkin.Value = skinId;
        return Observable.Return(Unit.Default);
    });

    private void GetCurrentSkin() => _currentSkin.Value = _store.GetString(STORAGE_KEY_CURRENT, DEFAULT_SKIN);

    // Empty pieces are kept: the list is passed on as stored.
    private string[] ReadUnlocked() => _store.GetString(STORAGE_KEY_UNLOCKED, DEFAULT_SKIN).Split(Separator);

    /// <summary>A read-only view of a text property that passes on only non-empty values.</summary>
    private sealed class NonEmptyTextView : ReadOnlyReactiveProperty<string>
    {
        private readonly ReactiveProperty<string> _source;

        public NonEmptyTextView(ReactiveProperty<string> source)
        {
            _source = source;
        }

        public override string CurrentValue => _source.Value;

        protected override IDisposable SubscribeCore(Observer<string> observer) =>
            _source.Where(id => !string.IsNullOrEmpty(id)).Subscribe(observer.OnNext, observer.OnErrorResume, observer.OnCompleted);

        // The view owns nothing: disposing it must not end the storage's property.
        public override void Dispose()
        {
        }
    }
}
