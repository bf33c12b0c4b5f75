using Vextrel.Analytics;
using Zorvik.Core;
using Zorvik.Engine;
using Zorvik.Engine.Logging;
using Zorvik.Engine.Storage;
using Zorvik.Rounds;
using Zorvik.Rushes;
using Zorvik.Economy;
using Zorvik.Engine.Composition;
using Zorvik.Engine.Dialogue;
using Zorvik.Engine.Scene;
using Zorvik.World;
using Zorvik.Players;
using Vextrel.AdService;
using Vextrel.AdService.Sdk;

namespace Zorvik.Tests.Core;

/// <summary>Log lines with the frame they were written in.</summary>
public sealed class FrameLogSink : ILogSink
{
    private readonly Func<long> _frame;

    public FrameLogSink(Func<long> frame) => _frame = frame;

    public List<(long Frame, LogLevel Level, string Message)> Lines { get; } = new();

    public void Write(LogLevel level, string message) => Lines.Add((_frame(), level, message));

    public long FrameOf(string fragment)
    {
        foreach (var l in Lines)
            if (l.Message.Contains(fragment, StringComparison.Ordinal)) return l.Frame;
        throw new Xunit.Sdk.XunitException($"no log line contains '{fragment}'; lines:\n{string.Join("\n", Lines.Select(l => l.Message))}");
    }

    public int IndexOf(string fragment) => Lines.FindIndex(l => l.Message.Contains(fragment, StringComparison.Ordinal));
}

/// <summary>A real game over real level services and a real settings store, with rounds and rushes from their own classes.</summary>
public sealed class GameRig : IDisposable
{
    public GameRig(int? storedLevel = null, bool skipStory = true, bool tutorialShown = true)
    {
        Folder = new TempFolder();
        LogSink = new MemoryLogSink();
        Log = new Log(LogSink);
        Store = new SettingsStore(Folder.Path, Log);
        if (storedLevel is { } level) Store.SetInt(LevelServiceLocalStorage.CURRENT_LEVEL, level);
        if (tutorialShown) Store.SetInt(Tutor.TUTOR_KEY, 1);
        Runtime = new GameRuntime(Log, Store, seed: 1);
        Levels = new LevelServiceLocalStorage(Store, Log);
        Levels.Initialize();
        Configs = new LevelConfigService(Levels);
        Tutor = Runtime.Scene.CreateObject("Tutor").AddComponent(new Tutor());
        RoundConfig = new RoundConfig { skipStory = skipStory };
        // Real rounds over a real generator and ceiling; the scene is never activated, so the
        // platforms they build stay bare (nothing here looks at them).
        var teller = new LevelStoryTeller(Analytics, new DialogueSystem(Log, Runtime.Clock.TimeProvider), Log);
        var course = Runtime.Scene.CreateObject("Course");
        var element = new Template("Element", o => o.AddComponent<Platform>());
        var generator = course.CreateChild("Generator").AddComponent(new LevelGenerator
        {
            root = course.CreateChild("Platforms"),
            finishFloor = course.CreateChild("Finish"),
            startPosition = 0f,
            width = 8f,
            settings = new LevelSettings("test", element, new[] { new LevelElementInfo(1, 1f, element) }),
        });
        var mover = course.CreateChild("Ceiling").AddComponent<Mover>();
        var gate = new AdStatisticService(new AdMediationRewardedVideoService(new AdMediationSdk(Runtime.Clock.TimeProvider, Log)), Runtime.Clock, Log);
        Player = new Player(new Player.Settings(), Runtime.Clock, Log);
        RecordService = new RushRecordService(Store, Runtime.MainThread, Log);
        GamesCounter = new RushGamesCounter(Store, Log);
        var bus = new SignalBus();
        bus.DeclareSignal<CoinCreated>();
        bus.DeclareSignal<CoinCollected>();
        bus.DeclareSignal<PlatformReached>();
        bus.DeclareSignal<FinishReached>();
        Game = new Game(
            (levelNum, config) =>
            {
                var round = new Round(teller, levelNum, new AdMonetizator(), new ChooseNextDialog(Runtime.Ui), generator, config, mover,
                    gate, gate, Tutor, RoundConfig, Analytics, bus, Runtime.Ui, Runtime.Clock, Log);
                Rounds.Add(round);
                return round;
            },
            Levels,
            Configs,
            Analytics,
            () =>
            {
                var rush = new Rush(generator, mover, Tutor, Analytics, Game!, Player, new InputService(), new RushSpeedCorrector(new RushConfig(), Runtime.Clock),
                    RecordService, bus, GamesCounter, gate, gate, Runtime.Ui, Runtime.Clock, Log);
                Rushes.Add(rush);
                return rush;
            },
            Runtime.Clock,
            Log);
    }

    public TempFolder Folder { get; }
    public MemoryLogSink LogSink { get; }
    public Log Log { get; }
    public SettingsStore Store { get; }
    public GameRuntime Runtime { get; }
    public LevelServiceLocalStorage Levels { get; }
    public LevelConfigService Configs { get; }
    public RoundConfig RoundConfig { get; }
    public Tutor Tutor { get; }
    public RecordingAnalytics Analytics { get; } = new();
    public Game Game { get; }
    public List<Round> Rounds { get; } = new();
    public List<Rush> Rushes { get; } = new();
    public Player Player { get; }
    public RushRecordService RecordService { get; }
    public RushGamesCounter GamesCounter { get; }

    public int MenuViews => Analytics.Events.Count(e =>
        e.Name == "screen_view" && e.Parameters != null && Equals(e.Parameters.GetValueOrDefault("screen_name"), "main_menu"));

    /// <summary>Plays the current round with stories off from its start to the next level.</summary>
    public void WinRoundWithoutStories(Round round)
    {
        round.NotifyRound(Round.Event.RunRound);
        round.NotifyRound(Round.Event.LevelBuilt);
        round.NotifyRound(Round.Event.FinishReached);
        round.NotifyRound(Round.Event.AllAdsShown);
    }

    public void Dispose()
    {
        Game.Dispose();
        GamesCounter.Dispose();
        RecordService.Dispose();
        Configs.Dispose();
        Levels.Dispose();
        Folder.Dispose();
    }
}
