/*
 * Checks the order of the start-up: analytics first, audio and ads together one frame later, then
 * the menu. Two tests run the real composition and watch its log, mixer and event file frame by
 * frame. The others build a Bootstrapper by hand in BootRig, where StepAnalytics, StepAds and
 * StepStorage hold every stage open until the test releases it. That separates what the boot waits
 * for: a value, a completion or a frame.
 */
using System.Text.Json;
using Autofac;
using R3;
using Vextrel.AdService.Interfaces;
using Vextrel.Analytics;
using Vextrel.Audio;
using Zorvik.Composition;
using Zorvik.Core;
using Zorvik.Engine;
using Zorvik.Engine.Audio;
using Zorvik.Engine.Logging;
using Zorvik.Engine.Storage;

namespace Zorvik.Tests.Core;

public class StartupTests
{
    /// <summary>
    /// Bounds the loop, so a start-up that hangs ends in a failed assertion with the log attached
    /// instead of running forever.
    /// </summary>
    private const int FrameLimit = 20;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_real_start_up_runs_analytics_then_one_frame_later_audio_and_ads_together_then_the_menu(bool development)
    {
        GameRuntime? started = null;
        // The runtime does not exist yet, so the frame is looked up when a line is written. The
        // prepare callback sets the variable before it adds the sink.
        var sink = new FrameLogSink(() => started?.Clock.FrameCount ?? 0);
        // Music is saved as switched off so that applying the audio settings leaves a visible
        // trace, a drop of the mixer's music volume. With toMenu false, the frames are left for
        // the loop below to run.
        using var rig = new GameRig(seed: 1, developmentAnalytics: development, toMenu: false,
            saved: store => store.SetInt(AudioManager.SETTINGS_MUSIC_ENABLED, 0),
            prepare: r =>
            {
                started = r;
                r.Log.AddSink(sink);
            });
        var game = rig.Game;
        var states = new List<Game.State>();
        using var _ = game.GameState.Subscribe(states.Add);
        long musicSilencedFrame = -1, menuFrame = -1;

        // Advances one frame at a time so that the silenced music and the menu can each be pinned
        // to the exact frame.
        for (var i = 0; i < FrameLimit && menuFrame < 0; i++)
        {
            rig.Runtime.RunFrames(1);
            rig.Runtime.Audio.Mixer.GetFloat(AudioService.MusicVolumeParameter, out var musicDb);
            if (musicSilencedFrame < 0 && musicDb <= AudioService.OffDb) musicSilencedFrame = rig.Runtime.Clock.FrameCount;
            if (game.GameState.CurrentValue == Game.State.Menu) menuFrame = rig.Runtime.Clock.FrameCount;
        }

        Assert.True(menuFrame > 0, "the menu was not reached:\n" + string.Join("\n", sink.Lines.Select(l => l.Message)));
        Assert.Equal(new[] { Game.State.Loading, Game.State.Menu }, states);
        var appReady = sink.FrameOf("result = 'True', system = 'AppAnalyticsStarter'");
        var socialReady = sink.FrameOf("result = 'True', system = 'SocialEventsStarter'");
        var adsStarted = sink.FrameOf("ads: initialising app key '5f3a9c1e' with ad unit 'rewardedvideo'");
        Assert.True(sink.IndexOf("result = 'False', system = 'SocialEventsStarter'") < sink.IndexOf("result = 'True', system = 'SocialEventsStarter'"));
        // Ads must come strictly after the slower of the two analytics systems, not merely after
        // the first one that is ready.
        Assert.True(adsStarted > Math.Max(appReady, socialReady), $"ads at frame {adsStarted}, analytics ready at {appReady}/{socialReady}");
        // Equal frames show that audio and ads start side by side and that the menu opens without
        // a further frame of delay.
        Assert.Equal(adsStarted, musicSilencedFrame);
        Assert.Equal(adsStarted, menuFrame);

        var eventsFile = Path.Combine(rig.DataFolder, "events.jsonl");
        // Development analytics write events to the log and leave the event file absent or empty;
        // otherwise the single menu view is one JSON line in that file.
        if (development)
        {
            Assert.Contains(sink.Lines, l => l.Message == "[AnalyticsLogMock] event = 'screen_view', params count = 1");
            Assert.Contains(sink.Lines, l => l.Message == "param #01 'screen_name' = 'main_menu'");
            Assert.False(File.Exists(eventsFile) && new FileInfo(eventsFile).Length > 0);
        }
        else
        {
            var line = Assert.Single(File.ReadAllLines(eventsFile));
            using var json = JsonDocument.Parse(line);
            Assert.Equal("screen_view", json.RootElement.GetProperty("name").GetString());
            var parameter = Assert.Single(json.RootElement.GetProperty("params").EnumerateArray().ToArray());
            Assert.Equal(("screen_name", "text", "main_menu"),
                (parameter.GetProperty("name").GetString(), parameter.GetProperty("kind").GetString(), parameter.GetProperty("value").GetString()));
        }
    }

    [Fact]
    public void The_boot_entry_reaches_the_menu_headless()
    {
        using var folder = new TempFolder();
        var runtime = new GameRuntime(new Log(new MemoryLogSink()), new SettingsStore(folder.Path, new Log()), seed: 3);

        // Goes through the boot entry itself, without GameRig, and waits for background work so
        // that ten frames are enough whatever the thread timing.
        using var composition = GameBoot.Start(runtime, new GamePaths(folder.Path, GamePaths.DefaultContentDirectory), waitForBackgroundWork: true);
        runtime.RunFrames(10);

        Assert.Equal(Game.State.Menu, composition.Scene.Resolve<Game>().GameState.CurrentValue);
    }

    /// <summary>A step of the start-up whose completion the test decides.</summary>
    private sealed class Step<T>
    {
        private readonly Subject<T> _subject = new();

        public int Subscriptions { get; private set; }

        /// <summary>
        /// Defer counts actual subscriptions, not reads of the property, so the count stays 0 until
        /// the boot starts the step. The subject does not replay, so a test must deliver values
        /// after the step has been subscribed to.
        /// </summary>
        public Observable<T> Stream => Observable.Defer(() =>
        {
            Subscriptions++;
            return _subject;
        });

        /// <summary>
        /// Kept apart from Complete so that a test can show which of the two the boot is waiting
        /// for.
        /// </summary>
        public void Deliver(T value) => _subject.OnNext(value);

        public void Complete() => _subject.OnCompleted();

        /// <summary>
        /// In R3 a stream ends in failure through OnCompleted with a failed Result; OnErrorResume
        /// would report the error but leave the stream open.
        /// </summary>
        public void Fail(Exception error) => _subject.OnCompleted(Result.Failure(error));
    }

    private sealed class StepAnalytics : IAnalyticsStarter
    {
        public Step<bool> Step { get; } = new();

        public Observable<bool> Initialize() => Step.Stream;
    }

    private sealed class StepAds : IAdNetworkStarter
    {
        public Step<bool> Step { get; } = new();

        public Observable<bool> StartObservable() => Step.Stream;
    }

    /// <summary>Audio switch storage that answers once the test releases it.</summary>
    private sealed class StepStorage : ISettingsStorage
    {
        private readonly Subject<Unit> _release = new();
        private bool _released;

        public int Reads { get; private set; }

        /// <summary>
        /// A read made before the release waits for it and then ends after one value; a later read
        /// answers at once. Both give the caller's default.
        /// </summary>
        public Observable<bool> GetBool(string key, bool defaultValue) => Observable.Defer(() =>
        {
            Reads++;
            return _released ? Observable.Return(defaultValue) : _release.Take(1).Select(_ => defaultValue);
        });

        public Observable<Unit> SetBool(string key, bool value) => Observable.Return(Unit.Default);

        public void Release()
        {
            // Set before the signal, so a read made in response to it returns immediately instead
            // of waiting for a release that has already gone by.
            _released = true;
            _release.OnNext(Unit.Default);
        }
    }

    private sealed class BootRig : IDisposable
    {
        /// <summary>
        /// Property initialisers run before this body, so the game and the steps already exist
        /// here. The boot uses the game's own clock, which is why running that runtime's frames
        /// moves it on.
        /// </summary>
        public BootRig()
        {
            var mixer = MixerLayout.Apply(new AudioMixer("Main"));
            Audio = new AudioService(mixer.Master, mixer.Group("Sfx"), mixer.Group("Music"), mixer.Group("Speech"));
            Bootstrapper = new Bootstrapper(Game.Game, Ads, new AudioManager(Storage, Audio), Analytics, Game.Runtime.Clock, Game.Log);
        }

        public HandDrivenGame Game { get; } = new();
        public StepAnalytics Analytics { get; } = new();
        public StepAds Ads { get; } = new();
        public StepStorage Storage { get; } = new();
        public AudioService Audio { get; }
        public Bootstrapper Bootstrapper { get; }

        public Game.State State => Game.Game.GameState.CurrentValue;

        public void Dispose()
        {
            // The boot goes first because it holds the audio service and the game disposed after
            // it.
            Bootstrapper.Dispose();
            Audio.Dispose();
            Game.Dispose();
        }
    }

    [Fact]
    public void Audio_and_ads_start_a_frame_after_analytics_and_the_menu_waits_for_both()
    {
        using var rig = new BootRig();
        rig.Bootstrapper.Initialize();
        Assert.Equal(1, rig.Analytics.Step.Subscriptions);

        rig.Game.Runtime.RunFrames(3);
        rig.Analytics.Step.Deliver(true);
        rig.Analytics.Step.Complete();
        // Analytics are finished, yet neither stage has begun: the one-frame gap counts from their
        // completion, not from the three frames run before it.
        Assert.Equal((0, 0), (rig.Ads.Step.Subscriptions, rig.Storage.Reads));

        rig.Game.Runtime.RunFrames(1);
        Assert.Equal(1, rig.Ads.Step.Subscriptions);
        Assert.Equal(1, rig.Storage.Reads);

        rig.Storage.Release();
        rig.Game.Runtime.RunFrames(2);
        // Audio is done by now, so the ads alone hold the menu back.
        Assert.Equal(Game.State.Loading, rig.State);

        // False is an accepted answer, not a failure. The value by itself does not open the menu;
        // the completion does, within the same call and without another frame.
        rig.Ads.Step.Deliver(false);
        Assert.Equal(Game.State.Loading, rig.State);
        rig.Ads.Step.Complete();
        Assert.Equal(Game.State.Menu, rig.State);
        Assert.Equal(1, rig.Game.MenuViews);
    }

    [Fact]
    public void Analytics_that_complete_without_a_value_leave_the_game_loading()
    {
        using var rig = new BootRig();
        rig.Bootstrapper.Initialize();

        // Completion without a value does not count as analytics being ready, so the ads are still
        // untouched after five frames.
        rig.Analytics.Step.Complete();
        rig.Game.Runtime.RunFrames(5);

        Assert.Equal(0, rig.Ads.Step.Subscriptions);
        Assert.Equal(Game.State.Loading, rig.State);
    }

    [Fact]
    public void A_failing_step_stops_the_start_up_with_an_error_line()
    {
        using var rig = new BootRig();
        rig.Bootstrapper.Initialize();
        rig.Analytics.Step.Deliver(true);
        rig.Analytics.Step.Complete();
        rig.Game.Runtime.RunFrames(1);

        rig.Ads.Step.Fail(new InvalidOperationException("network down"));
        // Lets audio finish, so that the failed ads are the one thing that can keep the game
        // loading.
        rig.Storage.Release();
        rig.Game.Runtime.RunFrames(2);

        Assert.Equal(Game.State.Loading, rig.State);
        // The exception's message must reach the log as an error, since the state alone looks the
        // same as a start-up still in progress.
        Assert.Contains(rig.Game.LogSink.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("network down"));
    }
}
