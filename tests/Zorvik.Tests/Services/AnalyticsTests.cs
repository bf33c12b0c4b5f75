/*
 * Tests the analytics chain: a composite that passes events and user ids to several backends, the
 * file-writing app SDK below one of them, the starters that report readiness, and a scene
 * component that sends events. Most event tests send through the composite over real backends and
 * read the results from the events file, the social SDK's list and the log. The file tests call
 * the app SDK directly, once writing at once and once through a background writer, which must be
 * drained before the disk is read. Starter tests run frames by hand, because answers may come on a
 * later frame.
 */
using System.Text.Json;
using Autofac;
using R3;
using Vextrel.Analytics;
using Vextrel.Analytics.Sdk;
using Zorvik.Composition;
using Zorvik.Core;
using Zorvik.Engine;
using Zorvik.Engine.Logging;
using Zorvik.Engine.Storage;
using Zorvik.Tests.Core;

namespace Zorvik.Tests.Services;

public class AnalyticsTests
{
    /// <summary>The three real backends over their real SDK layers, writing into a temp folder.</summary>
    private sealed class Backends : IDisposable
    {
        /// <summary>
        /// Folder and Sink are ready here because property initialisers run before the constructor
        /// body. The app SDK takes its event times from the runtime's clock, and the social SDK
        /// needs its frames to finish initialising.
        /// </summary>
        public Backends()
        {
            Log = new Log(Sink);
            Runtime = new GameRuntime(Log, new SettingsStore(Log), seed: 1);
            AppSdk = new AppAnalyticsSdk(Folder.Path, Runtime.Clock, Log);
            SocialSdk = new SocialEventsSdk(Runtime.Clock.Frames);
            // The order matters to the tests: the app backend comes first, so when it throws, the
            // social and engine backends are not reached.
            Composite = new CompositeAnalyticsService(new IAnalyticsService[]
            {
                new AppAnalytics(AppSdk, Log),
                new SocialEventsAnalytics(SocialSdk, Log),
                new EngineAnalytics(new EngineAnalyticsChannel(Log), Log),
            });
        }

        public TempFolder Folder { get; } = new();
        public MemoryLogSink Sink { get; } = new();
        public Log Log { get; }
        public GameRuntime Runtime { get; }
        public AppAnalyticsSdk AppSdk { get; }
        public SocialEventsSdk SocialSdk { get; }
        public CompositeAnalyticsService Composite { get; }

        public void InitSocial()
        {
            // Init alone is not enough; the SDK counts as initialised only after a frame has run.
            SocialSdk.Init(() => { });
            Runtime.RunFrames(1);
            Assert.True(SocialSdk.IsInitialized);
        }

        public JsonElement[] AppLines()
        {
            var path = Folder.File(AppAnalyticsSdk.FileName);
            // No file simply means no event was written, so a test can assert emptiness without
            // caring which of the two it is.
            if (!File.Exists(path)) return Array.Empty<JsonElement>();
            return File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToArray();
        }

        /// <summary>
        /// The engine backend is observed only through its log line. The closing quote in the
        /// prefix keeps 'early' from matching a longer name.
        /// </summary>
        public bool EngineSaw(string eventName) => Sink.Lines.Exists(l => l.Message.StartsWith($"engine analytics: '{eventName}'", StringComparison.Ordinal));

        public void Dispose()
        {
            AppSdk.Dispose();
            SocialSdk.Dispose();
            Folder.Dispose();
        }
    }

    /// <summary>Recorders of one call log: each call as "backend:event", "backend:event+parameters" or "backend:user id", in call order.</summary>
    private sealed class CallLog
    {
        private readonly List<(RecordingAnalytics Backend, string Name)> _backends = new();
        /// <summary>
        /// One counter shared by the recorders: each call is stamped with the next number, which is
        /// what allows calls from separate backends to be put in one order.
        /// </summary>
        private int _calls;

        /// <summary>
        /// A refusing backend still records the call before it throws, so the attempt shows in the
        /// log. The exception has no parameter name, so nothing is appended to its message.
        /// </summary>
        public RecordingAnalytics Backend(string name, bool refuses = false)
        {
            var backend = new RecordingAnalytics
            {
                Snapshot = () => _calls++,
                Refusal = refuses ? new ArgumentOutOfRangeException(null, $"{name} refused") : null,
            };
            _backends.Add((backend, name));
            return backend;
        }

        /// <summary>
        /// Merges events and user ids of all the backends and sorts them by stamp. "+n" is added
        /// only when a dictionary was passed, so an empty one gives "+0" and none at all gives
        /// nothing.
        /// </summary>
        public List<string> Calls() => _backends
            .SelectMany(b => b.Backend.Events.Select(e => ((int)e.Snapshot!, $"{b.Name}:{e.Name}{(e.Parameters == null ? "" : $"+{e.Parameters.Count}")}"))
                .Concat(b.Backend.UserIds.Select(u => ((int)u.Snapshot!, $"{b.Name}:user {u.UserId}"))))
            .OrderBy(c => c.Item1)
            .Select(c => c.Item2)
            .ToList();
    }

    [Fact]
    public void The_composite_calls_each_backend_in_order_and_a_throwing_one_stops_the_rest()
    {
        var log = new CallLog();
        var composite = new CompositeAnalyticsService(new IAnalyticsService[] { log.Backend("app"), log.Backend("social"), log.Backend("engine") });

        composite.TrackEvent("a");
        composite.TrackEvent("b", new Dictionary<string, object> { ["k"] = 1 });
        composite.SetUserId("u");

        Assert.Equal(new[] { "app:a", "social:a", "engine:a", "app:b+1", "social:b+1", "engine:b+1", "app:user u", "social:user u", "engine:user u" }, log.Calls());

        log = new CallLog();
        var stopping = new CompositeAnalyticsService(new IAnalyticsService[] { log.Backend("app", refuses: true), log.Backend("social") });
        // The empty dictionary shows as "+0". The social backend is missing from the expected
        // calls because the exception leaves the composite's loop before its turn.
        Assert.Throws<ArgumentOutOfRangeException>(() => stopping.TrackEvent("c", new Dictionary<string, object>()));
        Assert.Throws<ArgumentOutOfRangeException>(() => stopping.SetUserId("v"));
        Assert.Equal(new[] { "app:c+0", "app:user v" }, log.Calls());
    }

    /// <summary>
    /// Whole numbers of different widths become "integer", and decimal, double and float become
    /// "double". A bool travels as the text "True" or "False", not as a JSON boolean. The fractions
    /// are exact in binary, so a float prints just like a double.
    /// </summary>
    public static TheoryData<object, string, string> Conversions => new()
    {
        { 7, "integer", "7" },
        { (byte)200, "integer", "200" },
        { 5_000_000_000L, "integer", "5000000000" },
        { 0.25m, "double", "0.25" },
        { 0.5, "double", "0.5" },
        { 0.75f, "double", "0.75" },
        { true, "text", "True" },
        { false, "text", "False" },
        { "main_menu", "text", "main_menu" },
    };

    [Theory]
    [MemberData(nameof(Conversions))]
    public void The_app_backend_writes_each_value_as_the_kind_the_sdk_carries(object value, string kind, string written)
    {
        using var b = new Backends();

        b.Composite.TrackEvent("e", new Dictionary<string, object> { ["p"] = value });

        var line = Assert.Single(b.AppLines());
        var p = Assert.Single(line.GetProperty("params").EnumerateArray().ToArray());
        Assert.Equal(kind, p.GetProperty("kind").GetString());
        var v = p.GetProperty("value");
        // Text is compared without its JSON quotes, numbers exactly as written in the file. That
        // way 5000000000, too big for an int, shows that it was not cut down.
        Assert.Equal(written, v.ValueKind == JsonValueKind.String ? v.GetString() : v.GetRawText());
    }

    [Fact]
    public void A_level_event_travels_with_an_integer_level_and_a_float_progress_in_insertion_order_with_game_time()
    {
        using var b = new Backends();
        // Thirty frames make half a second of game time, which the first event must carry as its
        // time.
        b.Runtime.RunFrames(30);

        b.Composite.TrackEvent("player_death", new Dictionary<string, object> { ["level_name"] = 3, ["level_completed_percent"] = 0.4f });
        b.Composite.TrackEvent("level_end");

        var lines = b.AppLines();
        Assert.Equal(2, lines.Length);
        var ps = lines[0].GetProperty("params").EnumerateArray().ToArray();
        Assert.Equal(("level_name", "integer"), (ps[0].GetProperty("name").GetString(), ps[0].GetProperty("kind").GetString()));
        Assert.Equal(("level_completed_percent", "double"), (ps[1].GetProperty("name").GetString(), ps[1].GetProperty("kind").GetString()));
        // 0.4f widened to double is about 0.400000006, so the comparison stops at five decimals.
        Assert.Equal(0.4, ps[1].GetProperty("value").GetDouble(), 5);
        Assert.Equal(0.5, lines[0].GetProperty("time").GetDouble(), 2);
        // An event without parameters still writes a "params" array, only an empty one, so readers
        // of the file need no special case.
        Assert.Empty(lines[1].GetProperty("params").EnumerateArray());
    }

    /// <summary>
    /// The second column is how the value appears in the error: null shows as empty text. A single
    /// char is refused although a string is accepted.
    /// </summary>
    public static TheoryData<object?, string> Unconvertible => new()
    {
        { null, "" },
        { new Uri("https://example.org/x"), "https://example.org/x" },
        { 'c', "c" },
    };

    [Theory]
    [MemberData(nameof(Unconvertible))]
    public void A_value_the_app_backend_cannot_carry_throws_after_its_line_and_the_others_see_nothing(object? value, string shown)
    {
        using var b = new Backends();
        // The social SDK must be ready here; otherwise it would drop the event anyway, and its
        // empty list would not show that the composite stopped.
        b.InitSocial();
        // The good parameter comes first, so the empty file below also shows that no
        // half-converted event is written.
        var parameters = new Dictionary<string, object> { ["ok"] = 1, ["bad"] = value! };

        var error = Assert.Throws<ArgumentOutOfRangeException>(() => b.Composite.TrackEvent("broken", parameters));

        var expected = $"[AppAnalytics] can't cast parameter's value 'bad' = '{shown}'";
        // The whole message is compared: a parameter name or actual value given to the exception
        // would add text to it and break this.
        Assert.Equal(expected, error.Message);
        Assert.Contains(b.Sink.Lines, l => l.Level == LogLevel.Information && l.Message == expected);
        Assert.Empty(b.AppLines());
        Assert.Empty(b.SocialSdk.Events);
        Assert.False(b.EngineSaw("broken"));
    }

    [Fact]
    public void Events_before_the_social_sdk_is_ready_are_dropped_by_it_alone()
    {
        using var b = new Backends();

        // Sent before InitSocial. The event is lost for the social SDK and not held back: after
        // the init only "late" and "plain" are in its list.
        b.Composite.TrackEvent("early", new Dictionary<string, object> { ["level_name"] = 1 });
        Assert.Empty(b.SocialSdk.Events);
        Assert.Single(b.AppLines());
        Assert.True(b.EngineSaw("early"));

        b.InitSocial();
        var parameters = new Dictionary<string, object> { ["level_name"] = 2 };
        b.Composite.TrackEvent("late", parameters);
        b.Composite.TrackEvent("plain");

        // An event with parameters is given 1 as the value to sum, whatever they hold (the level
        // here is 2); one without parameters gets null.
        Assert.Equal(new[] { ("late", (float?)1f), ("plain", (float?)null) }, b.SocialSdk.Events.Select(e => (e.Name, e.ValueToSum)));
        // The dictionary goes through as the same instance, so changing it after the call would
        // change the recorded event too.
        Assert.Same(parameters, b.SocialSdk.Events.First().Parameters);
    }

    [Fact]
    public void User_ids_reach_the_app_sdk_and_the_other_backends_warn()
    {
        using var b = new Backends();

        b.Composite.SetUserId("player-1");
        // The id has no line of its own in the file; it is seen on the events logged after it was
        // set.
        b.Composite.TrackEvent("e");

        Assert.Equal("player-1", b.AppLines()[0].GetProperty("user_id").GetString());
        Assert.Contains(b.Sink.Lines, l => l.Level == LogLevel.Warning && l.Message == "SocialEventsAnalytics: SetUserId is NotImplemented, data userId = 'player-1' is lost");
        Assert.Contains(b.Sink.Lines, l => l.Level == LogLevel.Warning && l.Message.StartsWith("EngineAnalytics:", StringComparison.Ordinal));
    }

    [Fact]
    public void The_log_mock_writes_a_header_a_line_per_parameter_and_dashes()
    {
        var sink = new MemoryLogSink();
        var mock = new AnalyticsLogMock(new Log(sink));

        mock.TrackEvent("player_death", new Dictionary<string, object> { ["level_name"] = 3, ["level_completed_percent"] = 0.5f });
        // Passing null outright writes no line at all, while the overload without parameters
        // writes a header. That is why "nothing" is absent from the expected messages.
        mock.TrackEvent("nothing", null);
        mock.TrackEvent("level_end");
        mock.SetUserId("u1");

        Assert.All(sink.Lines, l => Assert.Equal(LogLevel.Information, l.Level));
        // Parameters are numbered from 01, and the line of dashes closes only the event that has
        // parameters.
        Assert.Equal(new[]
        {
            "[AnalyticsLogMock] event = 'player_death', params count = 2",
            "param #01 'level_name' = '3'",
            "param #02 'level_completed_percent' = '0.5'",
            "----------------------------------------------------------",
            "[AnalyticsLogMock] event = 'level_end'",
            "[AnalyticsLogMock] user id set to 'u1'",
        }, sink.Messages());
        Assert.Equal(58, AnalyticsLogMock.Separator.Length);
    }

    private sealed class ScriptedStarter : IAnalyticsStarter
    {
        private readonly Observable<bool> _stream;

        public ScriptedStarter(Observable<bool> stream) => _stream = stream;

        public Observable<bool> Initialize() => _stream;
    }

    /// <summary>
    /// Only the last value of each starter counts: false then true passes, true then false does
    /// not. A starter that completes without a value counts as false.
    /// </summary>
    [Theory]
    [InlineData(new[] { true }, new[] { true }, true)]
    [InlineData(new[] { true }, new[] { false }, false)]
    [InlineData(new[] { false }, new[] { true }, false)]
    [InlineData(new[] { true }, new[] { false, true }, true)]
    [InlineData(new[] { true }, new[] { true, false }, false)]
    [InlineData(new[] { true }, new bool[0], false)]
    public void The_composite_starter_is_true_only_when_every_last_value_is_true(bool[] first, bool[] second, bool expected)
    {
        var sink = new MemoryLogSink();
        // Array streams deliver their values and complete during Subscribe, so the subscription
        // below can be disposed at once and still have the result.
        var starter = new CompositeAnalyticsStarter(new IAnalyticsStarter[] { new ScriptedStarter(first.ToObservable()), new ScriptedStarter(second.ToObservable()) }, new Log(sink));

        var results = new List<bool>();
        starter.Initialize().Subscribe(results.Add).Dispose();

        // One answer for the whole group, given after the starters have completed, not one for
        // each value they send.
        Assert.Equal(new[] { expected }, results);
        Assert.Equal("--- Start init all analytics system", sink.Lines[0].Message);
        Assert.Equal(2, sink.Lines.Count(l => l.Message == "Start initialize analytics system = 'ScriptedStarter'"));
        // The end line is written once per value, not per starter: { true } with { false, true }
        // gives three, and an empty second starter adds none. The start line comes once per
        // starter either way.
        Assert.Equal(first.Length + second.Length, sink.Lines.Count(l => l.Message.StartsWith("End initialize analytics system, result = '", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_failing_starter_fails_the_composite_and_a_silent_one_holds_it()
    {
        var failing = new CompositeAnalyticsStarter(new IAnalyticsStarter[]
        {
            new ScriptedStarter(Observable.Return(true)),
            new ScriptedStarter(Observable.Throw<bool>(new InvalidOperationException("sdk crashed"))),
        }, new Log());
        Result? outcome = null;
        var values = new List<bool>();
        failing.Initialize().Subscribe(values.Add, r => outcome = r).Dispose();
        // The first starter's true is not passed on: the failure ends the composite with the
        // original exception and no value.
        Assert.Empty(values);
        Assert.Equal("sdk crashed", outcome!.Value.Exception!.Message);

        // A starter that never completes keeps the composite open, so a caller that waits for the
        // group waits as long as its slowest member.
        var silent = new CompositeAnalyticsStarter(new IAnalyticsStarter[] { new ScriptedStarter(Observable.Never<bool>()) }, new Log());
        var done = false;
        using var _ = silent.Initialize().Subscribe(_ => { }, _ => done = true);
        Assert.False(done);
    }

    /// <summary>A log for an events file written at once, or through a background writer as the game does (null).</summary>
    private static Log EventsLog(BackgroundWriter? writer, MemoryLogSink? sink = null) => new(writer, sink ?? new MemoryLogSink());

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_events_file_stays_bounded_and_keeps_the_newest_events(bool throughWriter)
    {
        using var folder = new TempFolder();
        using var writer = throughWriter ? new BackgroundWriter() : null;
        // The SDK is handed only a log, so the writer travels inside it; a null writer makes the
        // SDK write at once. The same holds in the tests below.
        var runtime = new GameRuntime(EventsLog(writer), new SettingsStore(new Log()), seed: 1);
        var file = folder.File(AppAnalyticsSdk.FileName);
        // The old file begins above the limit, so the SDK has to deal with an oversized leftover
        // as well as with its own growth.
        File.WriteAllText(file, new string('x', AppAnalyticsSdk.MaxFileBytes + 1000) + "\n"); // what many earlier runs left
        var sizes = new List<long>();
        using (var sdk = new AppAnalyticsSdk(folder.Path, runtime.Clock, runtime.Log))
        {
            for (var i = 0; i < 6000; i++)
            {
                sdk.LogEvent("level_start", AppAnalyticsParameter.Integer("level", i));
                if (i % 500 != 0) continue;
                // Queued lines must be on disk before the size is taken. Sizes are sampled at 0,
                // 500 and so on up to 5500, twelve times in all.
                writer?.Drain();
                sizes.Add(new FileInfo(file).Length + (File.Exists(file + ".1") ? new FileInfo(file + ".1").Length : 0));
            }
        }
        // The bound is for the current file and its ".1" predecessor together: two files of at
        // most the limit each.
        Assert.All(sizes, total => Assert.InRange(total, 1, 2L * AppAnalyticsSdk.MaxFileBytes));
        var newest = File.ReadAllLines(file);
        // Nothing is drained after event 5500, so finding 5999 here relies on the SDK's Dispose
        // having brought the queued lines to disk.
        Assert.Contains("\"value\":5999", newest[^1]);
        // The ".1" file is read without checking that it exists, so the run must move the file at
        // least once. The old line of x must be gone from both.
        Assert.DoesNotContain(newest.Concat(File.ReadAllLines(file + ".1")), l => l.StartsWith("xxx", StringComparison.Ordinal));
    }

    /// <summary>Events written in runs by the writer make the same two files, byte for byte, as events written one by one, moves of the file included.</summary>
    [Fact]
    public void Events_through_a_writer_make_the_same_files_as_events_written_at_once()
    {
        (byte[] Newest, byte[] Older) Write(BackgroundWriter? writer)
        {
            // Each run has its own folder and clock, so the second starts from the same state as
            // the first.
            using var folder = new TempFolder();
            var runtime = new GameRuntime(EventsLog(writer), new SettingsStore(new Log()), seed: 1);
            var file = folder.File(AppAnalyticsSdk.FileName);
            // Starts about 500 bytes below the limit, so the first move of the file comes after a
            // few events.
            File.WriteAllText(file, new string('x', AppAnalyticsSdk.MaxFileBytes - 500) + "\n");
            using (var sdk = new AppAnalyticsSdk(folder.Path, runtime.Clock, runtime.Log))
            {
                for (var i = 0; i < 9000; i++)
                {
                    // Texts of 0 to 39 characters and two event names vary the line length, so the
                    // limit is not met at the same point of a line each time.
                    sdk.LogEvent(i % 3 == 0 ? "screen_view" : "level_start", AppAnalyticsParameter.Integer("level", i), AppAnalyticsParameter.Text("t", new string('y', i % 40)));
                    // Runs of every length reach the writer: some cross a move of the file.
                    if (i % 97 == 0) writer?.Drain();
                    // Time moves on by the event number alone, which keeps the time stamps equal
                    // in both runs; otherwise the bytes could not match.
                    if (i % 50 == 0) runtime.RunFrames(1);
                }
            }
            // The bytes are read before the folder is deleted, since the using ends only after the
            // return value is made, and after the SDK's own block has closed the file.
            return (File.ReadAllBytes(file), File.ReadAllBytes(file + ".1"));
        }

        var atOnce = Write(null);
        using var writer = new BackgroundWriter();
        var queued = Write(writer);
        Assert.Equal(atOnce.Older, queued.Older);
        Assert.Equal(atOnce.Newest, queued.Newest);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Each_event_is_on_disk_as_one_line_as_soon_as_it_is_logged_or_drained_whatever_its_texts_hold(bool throughWriter)
    {
        using var folder = new TempFolder();
        using var writer = throughWriter ? new BackgroundWriter() : null;
        var runtime = new GameRuntime(EventsLog(writer), new SettingsStore(new Log()), seed: 1);
        var file = folder.File(AppAnalyticsSdk.FileName);
        using var sdk = new AppAnalyticsSdk(folder.Path, runtime.Clock, runtime.Log);
        // Characters beyond ASCII, quotes, a backslash, a line break and an empty text: each could
        // break a format with one JSON object per line if it were written unescaped or left out.
        string[] texts = { "plain", "naïve – ☃ 🎈", "a \"quote\" and a \\ back", "two\nlines", "" };
        for (var i = 0; i < texts.Length; i++)
        {
            sdk.LogEvent("screen_view", AppAnalyticsParameter.Text("screen_name", texts[i]), AppAnalyticsParameter.Integer("n", i));
            writer?.Drain();
            // Read while the game still holds the file: nothing of the event may wait in a buffer.
            using var reader = new StreamReader(new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
            var lines = reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            // Counts the lines after each event: an unescaped break in "two\nlines" would give one
            // too many, an event still waiting one too few.
            Assert.Equal(i + 1, lines.Length);
            var last = JsonDocument.Parse(lines[^1]).RootElement;
            Assert.Equal("screen_view", last.GetProperty("name").GetString());
            Assert.Equal(texts[i], last.GetProperty("params")[0].GetProperty("value").GetString());
            Assert.Equal(i, last.GetProperty("params")[1].GetProperty("value").GetInt32());
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_disk_that_refuses_the_events_is_reported_once_and_the_events_after_it_are_dropped(bool throughWriter)
    {
        // Where the device does not exist the test passes without checking anything.
        if (!File.Exists("/dev/full")) return; // a device that is always full: only where there is one
        using var folder = new TempFolder();
        // The events file is a link to the full device, so it opens normally and the failure comes
        // only when data is written.
        File.CreateSymbolicLink(folder.File(AppAnalyticsSdk.FileName), "/dev/full");
        var sink = new MemoryLogSink();
        using var writer = throughWriter ? new BackgroundWriter() : null;
        var runtime = new GameRuntime(EventsLog(writer, sink), new SettingsStore(new Log()), seed: 1);
        using (var sdk = new AppAnalyticsSdk(folder.Path, runtime.Clock, runtime.Log))
        {
            for (var i = 0; i < 3; i++)
            {
                sdk.LogEvent("level_start", AppAnalyticsParameter.Integer("level", i));
                writer?.Drain();
            }
        }
        // Three events were logged and drained one by one, yet there is a single warning: after
        // the first failure the SDK gives up and does not try and report again.
        Assert.Single(sink.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("events are dropped from now on"));
    }

    [Fact]
    public void The_app_starter_checks_in_the_background_and_answers_on_the_game_thread()
    {
        using var folder = new TempFolder();
        var sink = new MemoryLogSink();
        var runtime = GameRuntime.CreateForTests(logSink: sink);
        // With this set, the single frame below is enough to bring back the answer of the
        // background check; otherwise the frame could end before the check does.
        runtime.MainThread.WaitForBackgroundWork = true;
        using var sdk = new AppAnalyticsSdk(folder.Path, runtime.Clock, runtime.Log);
        using var starter = new AppAnalyticsStarter(sdk, runtime.MainThread, runtime.Log);
        var gameThread = Environment.CurrentManagedThreadId;
        var answers = new List<(bool Value, int Thread)>();

        using var _ = starter.Initialize().Subscribe(v => answers.Add((v, Environment.CurrentManagedThreadId)));
        // Nothing may arrive before a frame runs, however quickly the check finishes, because
        // subscribers expect their answer on the game thread.
        Assert.Empty(answers);
        Assert.Null(starter.App.CurrentValue);
        runtime.RunFrames(1);

        // The thread id is noted inside the callback, so this checks where the answer was
        // delivered and not where the check ran.
        Assert.Equal(new[] { (true, gameThread) }, answers);
        Assert.Same(sdk.DefaultApp, starter.App.CurrentValue);
        Assert.Contains(sink.Lines, l => l.Level == LogLevel.Information && l.Message.Contains("dependency check succeeded"));
    }

    [Fact]
    public void Without_a_writable_events_file_the_app_starter_reports_false_with_an_error()
    {
        using var folder = new TempFolder();
        // A plain file stands where the SDK expects its folder, so no events file can be created
        // below it.
        var blocker = folder.File("not-a-folder");
        File.WriteAllText(blocker, "a file where the data folder should be");
        var sink = new MemoryLogSink();
        var runtime = GameRuntime.CreateForTests(logSink: sink);
        runtime.MainThread.WaitForBackgroundWork = true;
        using var sdk = new AppAnalyticsSdk(blocker, runtime.Clock, runtime.Log);
        using var starter = new AppAnalyticsStarter(sdk, runtime.MainThread, runtime.Log);
        var answers = new List<bool>();

        using var _ = starter.Initialize().Subscribe(answers.Add);
        runtime.RunFrames(1);

        // The failure comes as an ordinary false, with the reason in the log and App left null, so
        // callers must check the value and not wait for an error.
        Assert.Equal(new[] { false }, answers);
        Assert.Null(starter.App.CurrentValue);
        Assert.Contains(sink.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("status = Unavailable"));
    }

    [Fact]
    public void The_social_starter_answers_false_at_once_then_true_on_the_next_frame()
    {
        var runtime = GameRuntime.CreateForTests();
        using var sdk = new SocialEventsSdk(runtime.Clock.Frames);
        using var starter = new SocialEventsStarter(sdk);
        var values = new List<bool>();
        var completed = false;

        using var _ = starter.Initialize().Subscribe(values.Add, _ => completed = true);
        // The first false means "not ready yet", not failure; the stream stays open until the SDK
        // is ready, so a caller must not take the first value as final.
        Assert.Equal(new[] { false }, values);
        Assert.False(completed);
        runtime.RunFrames(1);

        Assert.Equal(new[] { false, true }, values);
        Assert.True(completed);
        var again = new List<bool>();
        // Once the SDK is ready, a new call skips the early false and gives true within Subscribe,
        // which is why it can be disposed straight away.
        starter.Initialize().Subscribe(again.Add).Dispose();
        Assert.Equal(new[] { true }, again);
    }

    [Fact]
    public void The_scene_handler_component_sends_its_event_through_the_injected_service()
    {
        var runtime = GameRuntime.CreateForTests();
        var recorded = new RecordingAnalytics();
        var builder = new ContainerBuilder();
        builder.RegisterInstance<IAnalyticsService>(recorded);
        using var container = builder.Build();
        // The scene gets its injector before the component is added, so the handler finds the
        // recorder as its analytics service.
        runtime.Scene.Activate(new ComponentInjector(container));
        var handler = runtime.Scene.CreateObject("Button").AddComponent(new AnalyticsEventHandlerComponent
        {
            eventNameValue = "share_pressed",
            paramNameValue = "screen_name",
        });

        handler.Value = "main_menu";
        handler.Track();
        // With an empty parameter name, Track leaves Value out but still passes a dictionary, an
        // empty one. TrackEvent with a name passes null instead, and the checks below keep the two
        // apart.
        handler.paramNameValue = "";
        handler.Track();
        handler.TrackEvent("settings_music_on");

        Assert.Equal(3, recorded.Events.Count);
        Assert.Equal(("share_pressed", "main_menu"), (recorded.Events[0].Name, recorded.Events[0].Parameters!["screen_name"]));
        Assert.Empty(recorded.Events[1].Parameters!);
        Assert.Equal(("settings_music_on", null), (recorded.Events[2].Name, recorded.Events[2].Parameters));
    }
}
