/*
 * Tests which skin the player wears and owns, the catalogue of skin ids and the loading of their
 * icons. The storage tests work on a settings folder that belongs to the one test. They change it
 * through PlayerSkinStorage and then check it through a second store opened on the same folder.
 * The storage has nothing to report until Initialize has run, and its read and write methods
 * return streams that act only when subscribed, which the Single helper does. The icon tests need
 * a test runtime instead, as icons arrive only when frames are run.
 */
using R3;
using Zorvik.Procedural.Characters;
using Zorvik.Engine;
using Zorvik.Engine.Logging;
using Zorvik.Engine.Rendering;
using Zorvik.Engine.Storage;
using Zorvik.Skins;

namespace Zorvik.Tests.Skins;

public sealed class SkinStorageTests : IDisposable
{
    private const string Default = "Skin_SimpleCitizens_Biker_Brown";
    private const string Clown = "Skin_SimpleCitizens_Clown_Brown";

    private readonly TempFolder _temp = new();
    private readonly Log _log = new(new MemoryLogSink());

    public void Dispose()
    {
        _temp.Dispose();
    }

    /// <summary>
    /// Each call makes a new store over the test's one folder, so a second call checks what was
    /// saved there and not the object that saved it.
    /// </summary>
    private SettingsStore OpenStore() => new(_temp.Path, _log);

    private static PlayerSkinStorage Started(SettingsStore store)
    {
        var storage = new PlayerSkinStorage(store);
        storage.Initialize();
        return storage;
    }

    /// <summary>
    /// Completion is checked right after Subscribe, so the stream must finish synchronously. One
    /// that ends on a later frame, fails, or gives no value or two values fails here. Subscribing
    /// is also what carries out SetSkin and UnlockSkin, so tests call this even when they drop the
    /// result.
    /// </summary>
    private static T Single<T>(Observable<T> stream)
    {
        var values = new List<T>();
        var completed = false;
        using var s = stream.Subscribe(values.Add, r => completed = r.IsSuccess);
        Assert.True(completed);
        return Assert.Single(values);
    }

    [Fact]
    public void A_fresh_install_wears_and_owns_only_the_default_skin()
    {
        var storage = Started(OpenStore());
        var worn = new List<string>();
        using var s = storage.CurrentSkinId.Subscribe(worn.Add);

        Assert.Equal(new[] { Default }, worn);
        Assert.Equal(new[] { Default }, Single(storage.GetUnlocked()));
    }

    [Fact]
    public void The_worn_skin_is_never_seen_empty_and_every_change_is_reported_and_stored()
    {
        var store = OpenStore();
        // Not made through Started, because the subscription must come before Initialize to show
        // that nothing, not even an empty id, is reported early.
        var storage = new PlayerSkinStorage(store);
        var worn = new List<string>();
        using var s = storage.CurrentSkinId.Subscribe(worn.Add);
        Assert.Empty(worn); // not read yet

        storage.Initialize();
        Single(storage.SetSkin(Clown)); // locked, worn anyway

        Assert.Equal(new[] { Default, Clown }, worn);
        Assert.Equal(Clown, storage.CurrentSkinId.CurrentValue);
        Assert.Equal(Clown, OpenStore().GetString(PlayerSkinStorage.STORAGE_KEY_CURRENT));
        Assert.Equal(new[] { Default }, Single(storage.GetUnlocked()));
    }

    /// <summary>
    /// Each row gives the stored text, the id to unlock and the text expected afterwards; null
    /// leaves the key unset, so the list starts from the default skin. In the last row "A,,B,a"
    /// plus "C" gives "A,,B,C": the "a" goes as a repeat of "A", while the empty piece stays.
    /// </summary>
    [Theory]
    [InlineData(null, Clown, Default + "," + Clown)]
    [InlineData(Default + "," + Clown, "skin_simplecitizens_CLOWN_brown", Default + "," + Clown)]
    [InlineData(Default, Default, Default)]
    [InlineData("A,,B,a", "C", "A,,B,C")]
    public void Unlocking_appends_once_ignoring_case_and_keeps_the_stored_order(string? stored, string unlock, string expected)
    {
        var store = OpenStore();
        if (stored != null) store.SetString(PlayerSkinStorage.STORAGE_KEY_UNLOCKED, stored);
        var storage = Started(store);

        // The stream gives back the id as the caller spelled it, even in the second row, where the
        // stored spelling differs in case.
        Assert.Equal(unlock, Single(storage.UnlockSkin(unlock)));

        Assert.Equal(expected, OpenStore().GetString(PlayerSkinStorage.STORAGE_KEY_UNLOCKED));
        Assert.Equal(Default, storage.CurrentSkinId.CurrentValue);
    }

    [Fact]
    public void Reading_keeps_empty_pieces_and_streams_do_nothing_until_subscribed()
    {
        var store = OpenStore();
        store.SetString(PlayerSkinStorage.STORAGE_KEY_UNLOCKED, "A,,B");
        var storage = Started(store);

        // Both streams are only made here. The two asserts that follow would fail if making them
        // already changed the settings.
        var unlock = storage.UnlockSkin("C");
        var wear = storage.SetSkin("C");
        Assert.Equal("A,,B", store.GetString(PlayerSkinStorage.STORAGE_KEY_UNLOCKED));
        Assert.Equal(Default, storage.CurrentSkinId.CurrentValue);

        Assert.Equal(new[] { "A", "", "B" }, Single(storage.GetUnlocked()));
        Single(unlock);
        Single(wear);
        Assert.Equal("C", storage.CurrentSkinId.CurrentValue);
    }

    [Fact]
    public void The_catalogue_holds_sixteen_distinct_ids_starting_with_the_default()
    {
        var skins = Single(new SkinProvider().GetSkins());
        Assert.Equal(16, skins.Length);
        Assert.Equal(Default, skins[0]);
        // Compared without case because unlocking ignores case too: two ids that differ only in
        // case would be unlocked as one.
        Assert.Equal(16, skins.Distinct(StringComparer.OrdinalIgnoreCase).Count());
        Assert.Contains(Clown, skins);
    }

    [Fact]
    public void Icons_load_on_a_later_frame_and_a_missing_icon_fails_naming_the_skin()
    {
        var sink = new MemoryLogSink();
        var runtime = GameRuntime.CreateForTests(logSink: sink);
        var sprite = new Sprite("icon", 2, 2, new Rgba[4]);
        // The loader looks an icon up under "Icon_" plus the skin id. Nothing is registered for
        // "Skin_Nobody", so that load has to fail.
        runtime.Assets.Register("Icon_" + Default, () => sprite);
        var loader = new IconSpriteLoader(runtime.Assets, runtime.Log);

        Sprite? loaded = null;
        Exception? error = null;
        using var ok = loader.Load(Default).Subscribe(s => loaded = s);
        using var bad = loader.Load("Skin_Nobody").Subscribe(_ => { }, r => error = r.Exception);
        Assert.Null(loaded);
        runtime.RunFrames(2);

        Assert.Same(sprite, loaded);
        Assert.NotNull(error);
        Assert.StartsWith("can't load icon for 'Skin_Nobody', error=", error!.Message);
        Assert.NotNull(error.InnerException);
        Assert.True(sink.Contains("SpriteLoader: loading skin = '" + Default + "'"));
    }

    [Fact]
    public void Every_catalogue_skin_has_an_icon_made_from_its_character_model()
    {
        var runtime = GameRuntime.CreateForTests();
        CharacterModels.RegisterAll(runtime.Assets, Path.Combine(AppContext.BaseDirectory, "content"), null);
        var loader = new IconSpriteLoader(runtime.Assets, runtime.Log);
        var icons = new Dictionary<string, Sprite>();
        foreach (var id in SkinProvider.Catalogue)
            loader.Load(id).Subscribe(s => icons[id] = s, r => Assert.True(r.IsSuccess, r.Exception?.Message));
        runtime.RunFrames(2);

        // An icon that failed or never arrived leaves no entry, so the count catches it.
        Assert.Equal(SkinProvider.Catalogue.Count, icons.Count);
        // One pixel more than half opaque is enough; the check is there to catch an icon that came
        // out blank.
        Assert.All(icons.Values, s => Assert.Contains(s.Pixels, p => p.A > 0.5f));
    }
}
