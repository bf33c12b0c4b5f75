/*
 * Checks the audio package from its container down to the settings file: stored values go in, and
 * switches, sliders and mixer decibels are compared with what should come out. Most tests go
 * through Start, which wires a store, a mixer and a container over the test's temporary folder.
 * Resolving the service writes the first volumes, Restore then applies the stored settings, and
 * disposing the container stores the switches. Tests that need to see what reached the disk open a
 * second SettingsStore on the same folder.
 */
using Autofac;
using R3;
using Vextrel.Audio;
using Zorvik.Engine.Audio;
using Zorvik.Engine.Logging;
using Zorvik.Engine.Storage;

namespace Zorvik.Tests.Audio;

/// <summary>The audio package over a real settings file in a temporary folder, one container per game start.</summary>
public sealed class AudioSwitchesTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, theory rows included, so no
    /// case sees another's TempFolder.
    /// </summary>
    private readonly TempFolder _temp = new();
    private readonly Log _log = new(new MemoryLogSink());

    public void Dispose()
    {
        _temp.Dispose();
    }

    /// <summary>
    /// One game start. Two of them over the same folder share no objects except the log, so a
    /// setting can pass from one to the next only through the file.
    /// </summary>
    private sealed class Start : IDisposable
    {
        public Start(string dataDir, Log log)
        {
            Store = new SettingsStore(dataDir, log);
            Mixer = MixerLayout.Apply(new AudioMixer("Main"));
            var builder = new ContainerBuilder();
            // The installer's storages resolve this store, so it has to be registered here. No Log
            // is registered, which makes the volume storage fall back to one of its own.
            builder.RegisterInstance(Store);
            // This constructor applies the layout a second time; the mixer already has its Sfx
            // group, so it is left unchanged.
            new AudioInstaller(Mixer).InstallBindings(builder);
            Container = builder.Build();
        }

        public SettingsStore Store { get; }
        public AudioMixer Mixer { get; }
        public IContainer Container { get; }
        /// <summary>
        /// Built on first use, and its constructor writes the three volumes. Until something
        /// resolves it, or the manager that depends on it, the mixer still holds its starting 0 dB.
        /// </summary>
        public AudioService Service => Container.Resolve<AudioService>();
        public AudioManager Manager => Container.Resolve<AudioManager>();

        public float Db(string parameter)
        {
            Assert.True(Mixer.GetFloat(parameter, out var db));
            return db;
        }

        /// <summary>
        /// Returns how many events the restore emitted. Completion is asserted right after
        /// subscribing, so the whole restore has to run synchronously.
        /// </summary>
        public int Restore()
        {
            var events = 0;
            var completed = false;
            Manager.Initialize().Subscribe(_ => events++, _ => completed = true);
            Assert.True(completed);
            return events;
        }

        public void Dispose() => Container.Dispose();
    }

    private Start NewStart() => new(_temp.Path, _log);

    /// <summary>
    /// Meant to run before NewStart, so that the value is already in the file when the start opens
    /// its store.
    /// </summary>
    private void Stored(string key, int value)
    {
        var store = new SettingsStore(_temp.Path, _log);
        store.SetInt(key, value);
    }

    [Fact]
    public void A_first_start_has_every_switch_on_at_the_package_volumes()
    {
        using var start = NewStart();
        Assert.Equal(1, start.Restore());
        var service = start.Service;
        Assert.True(service.MusicOn.Value && service.SfxOn.Value && service.SpeechOn.Value);
        Assert.Equal(-11f, start.Db("musicVolume"));
        Assert.Equal(0f, start.Db("sfxVolume"));
        Assert.Equal(5f, start.Db("speechVolume"));
        // No switch or slider drives the master group, so this is still the value the mixer
        // started with.
        Assert.Equal(0f, start.Db("masterVolume"));
        Assert.Same(service, start.Container.Resolve<AudioService>());
        Assert.Same(start.Manager, start.Container.Resolve<AudioManager>());
        Assert.IsType<AudioSettingsKeyValueStorage>(start.Container.Resolve<ISettingsStorage>());
        Assert.Same(start.Mixer.Group("Music"), start.Container.ResolveKeyed<AudioMixerGroup>(AudioMixerType.Music));
    }

    [Theory]
    [InlineData(0, -80f, false)]
    [InlineData(1, -11f, true)]
    [InlineData(7, -11f, true)]
    [InlineData(-1, -11f, true)]
    public void The_stored_music_switch_sets_the_music_volume_when_restored(int stored, float expectedDb, bool expectedOn)
    {
        Stored(AudioManager.SETTINGS_MUSIC_ENABLED, stored);
        using var start = NewStart();
        // Resolving the service is what moves music from 0 to -11 dB; the stored switch has no
        // effect until Restore.
        _ = start.Service;
        Assert.Equal(-11f, start.Db("musicVolume"));
        start.Restore();
        Assert.Equal(expectedDb, start.Db("musicVolume"));
        Assert.Equal(expectedOn, start.Service.MusicOn.Value);
        Assert.Equal(0f, start.Db("sfxVolume"));
    }

    [Fact]
    public void Switching_music_off_and_on_writes_silence_then_the_music_volume()
    {
        using var start = NewStart();
        var service = start.Service;
        service.MusicOn.Value = false;
        Assert.Equal(-80f, start.Db("musicVolume"));
        service.MusicOn.Value = true;
        Assert.Equal(-11f, start.Db("musicVolume"));
        service.SpeechOn.Value = false;
        Assert.Equal(-80f, start.Db("speechVolume"));

        // After the service is disposed its switches no longer reach the mixer.
        service.Dispose();
        service.MusicOn.Value = false;
        Assert.Equal(-11f, start.Db("musicVolume"));
    }

    [Fact]
    public void Switches_are_stored_only_at_tear_down_and_the_next_start_restores_them()
    {
        using (var first = NewStart())
        {
            // Also resolves the manager. Without that the container would have no manager to
            // dispose, and nothing would be stored at the end of the block.
            first.Restore();
            first.Service.SfxOn.Value = false;
            Assert.False(first.Store.HasKey(AudioManager.SETTINGS_SFX_ENABLED));
        }
        var reread = new SettingsStore(_temp.Path, _log);
        // The fallback of -1 tells a missing key from a stored 0.
        Assert.Equal(0, reread.GetInt(AudioManager.SETTINGS_SFX_ENABLED, -1));
        Assert.Equal(1, reread.GetInt(AudioManager.SETTINGS_MUSIC_ENABLED, -1));
        Assert.Equal(1, reread.GetInt(AudioManager.SETTINGS_SPEECH_ENABLED, -1));

        using var second = NewStart();
        _ = second.Service;
        Assert.Equal(0f, second.Db("sfxVolume"));
        second.Restore();
        Assert.False(second.Service.SfxOn.Value);
        Assert.Equal(-80f, second.Db("sfxVolume"));
        Assert.True(second.Service.MusicOn.Value);
    }

    [Fact]
    public void Initialize_restores_nothing_until_subscribed_and_emits_once_after_all_three()
    {
        Stored(AudioManager.SETTINGS_SFX_ENABLED, 0);
        Stored(AudioManager.SETTINGS_MUSIC_ENABLED, 0);
        Stored(AudioManager.SETTINGS_SPEECH_ENABLED, 0);
        using var start = NewStart();
        var service = start.Service;
        var restore = start.Manager.Initialize();
        Assert.True(service.SfxOn.Value);

        var seenAtEvent = new List<(bool Sfx, bool Music, bool Speech)>();
        var completed = false;
        restore.Subscribe(_ => seenAtEvent.Add((service.SfxOn.Value, service.MusicOn.Value, service.SpeechOn.Value)), _ => completed = true);
        // One entry with all three off shows that the event came after the last switch; an earlier
        // one would still hold a true.
        Assert.Equal(new[] { (false, false, false) }, seenAtEvent);
        Assert.True(completed);
    }

    [Fact]
    public void Storage_reads_at_subscription_and_writes_one_or_zero()
    {
        var store = new SettingsStore(_temp.Path, _log);
        var storage = new AudioSettingsKeyValueStorage(store);
        // The key does not exist yet. The later 3 is still read as true, against a default of
        // false, because the read waits for the subscription.
        var read = storage.GetBool("k", defaultValue: false);
        store.SetInt("k", 3);
        Assert.Equal(new[] { true }, read.Collect());
        Assert.Equal(new[] { true }, storage.GetBool("absent", true).Collect());
        store.SetString("text", "yes");
        Assert.Equal(new[] { false }, storage.GetBool("text", false).Collect());

        var write = storage.SetBool("k", false);
        // Creating the stream wrote nothing; Collect below subscribes and so performs the write.
        Assert.Equal(3, store.GetInt("k"));
        Assert.Single(write.Collect());
        Assert.Equal(0, store.GetInt("k"));
        storage.SetBool("k", true).Subscribe();
        Assert.Equal(1, new SettingsStore(_temp.Path, _log).GetInt("k"));
    }

    /// <summary>Stored slider values as a hand-edited file may hold them, and what the game makes of each.</summary>
    [Theory]
    [InlineData("50", 0.5f, 0)]
    [InlineData("37.5", 0.375f, 0)]
    [InlineData("0", 0f, 0)]
    [InlineData("\"loud\"", 1f, 1)]
    [InlineData("true", 1f, 1)]
    [InlineData("-20", 0f, 1)]
    [InlineData("250", 1f, 1)]
    public void Stored_volumes_read_as_the_nearest_valid_value_with_one_warning(string json, float expected, int warnings)
    {
        Directory.CreateDirectory(_temp.Path);
        // The JSON goes in raw, so a text row brings its own quotes.
        File.WriteAllText(Path.Combine(_temp.Path, SettingsStore.FileName),
            $"{{ \"{AudioManager.SETTINGS_MUSIC_VOLUME}\": {json}, \"{AudioManager.SETTINGS_SFX_ENABLED}\": 1 }}");
        var sink = new MemoryLogSink();
        var store = new SettingsStore(_temp.Path, new Log(sink));
        var mixer = MixerLayout.Apply(new AudioMixer("Main"));
        var builder = new ContainerBuilder();
        builder.RegisterInstance(store);
        // Registered so that the volume storage's warnings reach the sink counted below.
        builder.RegisterInstance(new Log(sink));
        new AudioInstaller(mixer).InstallBindings(builder);
        using var container = builder.Build();
        container.Resolve<AudioManager>().Initialize().Subscribe();

        var service = container.Resolve<AudioService>();
        Assert.Equal(expected, service.MusicVolume.Value, 4);
        Assert.True(mixer.GetFloat(AudioService.MusicVolumeParameter, out var db));
        // For 37.5 the slider is 0.375, giving -11 + 20·log10(0.375), about -19.5 dB.
        Assert.Equal(service.VolumeDb(AudioMixerType.Music, true, expected), db);
        if (expected == 0f) Assert.Equal(AudioService.OffDb, db);
        Assert.Equal(warnings, sink.Lines.Count(l => l.Level == LogLevel.Warning));
        if (warnings > 0) Assert.Contains(AudioManager.SETTINGS_MUSIC_VOLUME, sink.Lines.Single(l => l.Level == LogLevel.Warning).Message);
        // Reading mends nothing behind the player's back: the file keeps what it held until a slider moves.
        Assert.Contains(json, File.ReadAllText(Path.Combine(_temp.Path, SettingsStore.FileName)));
    }

    [Fact]
    public void Half_volume_is_six_decibels_down_and_each_slider_change_is_stored_at_once()
    {
        using var start = NewStart();
        // Slider changes are stored only after this, since restoring is what subscribes the
        // writes. Each subscription skips the current value, so restoring alone stores nothing.
        start.Restore();
        var service = start.Service;
        service.MusicVolume.Value = 0.5f;
        // 20·log10(0.5) is -6.0206, so music ends near -17.02 dB.
        Assert.Equal(-11f - 6.0206f, start.Db(AudioService.MusicVolumeParameter), 3);
        service.SfxVolume.Value = 0f;
        Assert.Equal(AudioService.OffDb, start.Db(AudioService.SfxVolumeParameter));
        // Read while the start is still alive, so these values cannot come from tear-down.
        var stored = new SettingsStore(_temp.Path, _log);
        Assert.Equal(50, stored.GetInt(AudioManager.SETTINGS_MUSIC_VOLUME));
        Assert.Equal(0, stored.GetInt(AudioManager.SETTINGS_SFX_VOLUME));
        // An untouched slider writes nothing.
        Assert.False(stored.HasKey(AudioManager.SETTINGS_SPEECH_VOLUME));
    }
}

internal static class ObservableCollect
{
    /// <summary>Everything a stream that completes at once delivers.</summary>
    public static List<T> Collect<T>(this Observable<T> stream)
    {
        var values = new List<T>();
        var completed = false;
        // The subscription is dropped at once, so a stream that delivers later fails the assertion
        // below.
        stream.Subscribe(values.Add, _ => completed = true).Dispose();
        Assert.True(completed, "the stream did not complete");
        return values;
    }
}
