using System.Globalization;
using Autofac;
using R3;
using Vextrel.AdService;
using Vextrel.AdService.Interfaces;
using Zorvik.Composition;
using Zorvik.Core;
using Zorvik.Economy;
using Zorvik.Engine;
using Zorvik.Engine.Dialogue;
using Zorvik.Engine.Logging;
using Zorvik.Engine.Storage;
using Zorvik.Engine.UI;
using Zorvik.Players;
using Zorvik.Rounds;
using Zorvik.Rushes;
using Zorvik.Skins;
using Zorvik.Procedural.World;
using Zorvik.World;

namespace Zorvik.Tests;

/// <summary>One analytics event as the development log wrote it, parameter values as text.</summary>
public sealed record LoggedEvent(string Name, IReadOnlyDictionary<string, string> Parameters)
{
    public string this[string parameter] => Parameters[parameter];
}

/// <summary>
/// The whole game headless over a temporary data folder: the real scene, physics, composition,
/// dialogs and storage, with time advanced by hand. The options say what a test holds differently
/// from a player's first start: what is stored, the seed, the tuning, the analytics, services held still.
/// </summary>
internal sealed class GameRig : IDisposable
{
    public static readonly string ContentDir = GamePaths.DefaultContentDirectory;

    private readonly TempFolder _folder = new();
    private readonly CompositeDisposable _watches = new();

    /// <param name="level">The stored level.</param>
    /// <param name="coins">The stored wallet.</param>
    /// <param name="unlocked">The stored unlocked skins, when not the default.</param>
    /// <param name="tutorialShown">The tutorial is stored as seen.</param>
    /// <param name="saved">Anything else stored before the game starts.</param>
    /// <param name="seed">The runtime's random seed (it lays out the course).</param>
    /// <param name="autoplay">The built-in player plays, as with the command line's autoplay option.</param>
    /// <param name="start">What the command line asks the game to start.</param>
    /// <param name="answerConversations">Conversations answer themselves at once, so a story never holds a test up.</param>
    /// <param name="skipStory">Overrides the round tuning's story switch.</param>
    /// <param name="maxResurrects">Overrides the round tuning's number of second chances.</param>
    /// <param name="tune">Any other change to the content's tuning.</param>
    /// <param name="developmentAnalytics">Analytics only to the log (true), or as a player's game sends them (false); unset, the log, as a development build does.</param>
    /// <param name="adNetwork">The ad network's videos, in place of the network's own (which always has one).</param>
    /// <param name="overrides">Bindings over the game's own, for a rule that needs one service held still.</param>
    /// <param name="prepare">What the host brings along before the scene is built (a share facility, say).</param>
    /// <param name="toMenu">Runs frames until the game is in its menu before the test goes on.</param>
    public GameRig(int level = 1, int coins = 0, IEnumerable<string>? unlocked = null, bool tutorialShown = true,
        Action<SettingsStore>? saved = null, int seed = 7, bool autoplay = false, StartCommand start = StartCommand.None,
        bool answerConversations = true, bool? skipStory = null, int? maxResurrects = null, Action<TuningSet>? tune = null,
        bool? developmentAnalytics = null, IRewardedVideoService? adNetwork = null, Action<ContainerBuilder>? overrides = null, Action<GameRuntime>? prepare = null,
        bool toMenu = true)
    {
        var store = new SettingsStore(_folder.Path, new Log());
        store.SetInt(LevelServiceLocalStorage.CURRENT_LEVEL, level);
        if (tutorialShown) store.SetInt(Tutor.TUTOR_KEY, 1);
        if (coins != 0) store.SetInt(CoinsService.KEY, coins);
        if (unlocked != null) store.SetString(PlayerSkinStorage.STORAGE_KEY_UNLOCKED, string.Join(",", unlocked));
        saved?.Invoke(store);
        Log = new Log(LogSink);
        Runtime = new GameRuntime(Log, new SettingsStore(_folder.Path, Log), seed);
        // Start-up has background steps; frames wait for them, so a busy machine takes the same path.
        Runtime.MainThread.WaitForBackgroundWork = true;
        prepare?.Invoke(Runtime);
        Paths = new GamePaths(_folder.Path, ContentDir);
        var tuning = TuningSet.Load(Paths.ConfigDirectory, Log);
        if (skipStory is { } skip) tuning.Round.skipStory = skip;
        if (maxResurrects is { } resurrects) tuning.Round.maxResurrects = resurrects;
        tune?.Invoke(tuning);
        if (adNetwork != null)
        {
            var others = overrides;
            overrides = b =>
            {
                b.RegisterInstance(adNetwork).Keyed<IRewardedVideoService>(AdInstaller.NetworkVideoKey).ExternallyOwned();
                others?.Invoke(b);
            };
        }
        // Tests read the log-only analytics by default, in Release test runs as in Debug ones.
        Scene = GameScene.Build(Runtime, Paths, new GameOptions(start, autoplay), tuning, developmentAnalytics ?? true, overrides);
        Game = Scene.Game;
        Dialogue = Composition.Project.Resolve<DialogueSystem>();
        AutoAnswer = Composition.Project.Resolve<DialogueAutoAnswer>();
        if (answerConversations && !autoplay) AutoAnswer.Enable(TimeSpan.Zero);
        Game.GameState.Subscribe(s => States.Add($"game:{s}")).AddTo(_watches);
        Game.CurrentRound.Select(r => r?.CurrentState ?? Observable.Empty<Round.State>()).Switch()
            .Subscribe(s => States.Add(s.ToString())).AddTo(_watches);
        Game.CurrentRush.Select(r => r?.CurrentState ?? Observable.Empty<Rush.State>()).Switch()
            .Subscribe(RushStates.Add).AddTo(_watches);
        if (toMenu) RunUntil(() => Game.GameState.CurrentValue == Game.State.Menu, 10, "the menu");
    }

    public MemoryLogSink LogSink { get; } = new();
    public Log Log { get; }
    public GameRuntime Runtime { get; }
    public GamePaths Paths { get; }
    public GameScene Scene { get; }
    public GameComposition Composition => Scene.Composition;
    public Course Course => Scene.Course;
    public Game Game { get; }
    public DialogueSystem Dialogue { get; }
    public DialogueAutoAnswer AutoAnswer { get; }
    public UiSystem Ui => Runtime.Ui;
    public SettingsStore Store => Runtime.Settings;

    /// <summary>Every game state ("game:Menu") and round state ("Running") in the order they came.</summary>
    public List<string> States { get; } = new();
    public List<Rush.State> RushStates { get; } = new();
    public Rush Rush => Game.CurrentRush.CurrentValue ?? throw new Xunit.Sdk.XunitException("no rush in play");
    public Round Round => Game.CurrentRound.CurrentValue ?? throw new Xunit.Sdk.XunitException("no round in play");
    public Player Player => Resolve<Player>();
    public string DataFolder => _folder.Path;

    /// <summary>The settings as the file on disk holds them.</summary>
    public SettingsStore Saved => new(_folder.Path, new Log());

    /// <summary>The wallet as the settings file on disk holds it.</summary>
    public int StoredCoins => Saved.GetInt(CoinsService.KEY);

    public T Resolve<T>() where T : notnull => Composition.Scene.Resolve<T>();

    public void Frames(int n = 1) => Runtime.RunFrames(n);

    /// <summary>Lets shows, fades and counters run their course.</summary>
    public void Seconds(double s = 0.5) => Runtime.RunSeconds(s);

    /// <summary>Runs frames until the condition holds; fails after <paramref name="seconds"/> of game time.</summary>
    public void RunUntil(Func<bool> condition, double seconds, string? what = null) =>
        Steps.RunUntil(Runtime, condition, seconds, what ?? "condition", detail: () => $"states: {string.Join(" ", States)}");

    public Round.State LastState =>
        Enum.TryParse<Round.State>(States.LastOrDefault(s => !s.StartsWith("game:", StringComparison.Ordinal)), out var s) ? s : Round.State.Offline;

    public void RunUntilState(Round.State state, double seconds = 10) => RunUntil(() => LastState == state, seconds, state.ToString());

    /// <summary>Starts a round of the stored level (the round stays at its start until the test moves it on).</summary>
    public Round StartRound()
    {
        Game.StartRound.Execute();
        return Round;
    }

    /// <summary>Fetches a popup the way the round does and takes its dialog.</summary>
    public T Dialog<T>(string popupName) where T : class =>
        Ui.GetPopup(popupName).Owner.GetComponentInChildren<T>(includeInactive: true)
        ?? throw new Xunit.Sdk.XunitException($"popup '{popupName}' carries no {typeof(T).Name}");

    /// <summary>The popup on top, once it is the one named and fully shown.</summary>
    public Popup OnTop(string popupName, double seconds = 5)
    {
        RunUntil(() => Ui.TopPopup is { IsAnimating: false } p && p.PopupName == popupName, seconds, $"popup '{popupName}' on top");
        return Ui.TopPopup!;
    }

    /// <summary>Closes the tutorial with its button once it is up.</summary>
    public void CloseTutorial()
    {
        var tutor = Resolve<Tutor>();
        RunUntil(() => tutor.view is { ActiveInHierarchy: true } && tutor.close is { IsInteractableInHierarchy: true }, 5, "the tutorial");
        Frames(20);
        Press(tutor.close);
    }

    /// <summary>Waits for the named popup to be shown with its button ready, presses that button, and runs two frames.</summary>
    public void Press(string popupName, int buttonIndex, double seconds = 5)
    {
        RunUntil(() => Ui.OpenPopups.LastOrDefault(p => p.PopupName == popupName && p.IsShown && !p.IsAnimating) is { } popup
            && popup.Buttons[buttonIndex].IsInteractableInHierarchy, seconds, $"{popupName} button {buttonIndex}");
        Press(Ui.OpenPopups.Last(p => p.PopupName == popupName && p.IsShown && !p.IsAnimating).Buttons[buttonIndex], seconds);
        Frames(2);
    }

    /// <summary>
    /// Clicks at the button's centre as the mouse would, which only the button itself may take;
    /// fails unless a click fires it within <paramref name="seconds"/> (none: this very click).
    /// </summary>
    public void Press(UiButton? button, double seconds = 0)
    {
        Assert.NotNull(button);
        RunUntil(button.Click, seconds, $"a click on '{button.Owner.Name}'");
    }

    /// <summary>A blow of 1000 straight down, as soon as the figure can be hurt (a spike may have just hit it).</summary>
    public void Kill()
    {
        RunUntil(() => Player.HurtHp.CanExecute(), 4, "a hurtable figure");
        Player.HurtHp.Execute(new System.Numerics.Vector3(0f, -1000f, 0f));
        Assert.True(Player.IsDead.CurrentValue);
    }

    /// <summary>Every analytics event written to the development log so far, in order.</summary>
    public List<LoggedEvent> Events() => EventsIn(LogSink.Messages());

    public List<LoggedEvent> Events(string name) => Events().Where(e => e.Name == name).ToList();

    /// <summary>The "screen_view" events of one screen.</summary>
    public List<LoggedEvent> Views(string screen) =>
        Events("screen_view").Where(e => e.Parameters.TryGetValue("screen_name", out var s) && s == screen).ToList();

    /// <summary>The analytics events in a development log's lines, in order.</summary>
    public static List<LoggedEvent> EventsIn(IEnumerable<string> lines)
    {
        const string head = "[AnalyticsLogMock] event = '";
        var events = new List<LoggedEvent>();
        Dictionary<string, string>? current = null;
        foreach (var line in lines)
        {
            if (line.StartsWith(head, StringComparison.Ordinal))
            {
                var name = line[head.Length..line.IndexOf('\'', head.Length)];
                current = new Dictionary<string, string>(StringComparer.Ordinal);
                events.Add(new LoggedEvent(name, current));
            }
            else if (current != null && line.StartsWith("param #", StringComparison.Ordinal))
            {
                var parts = line.Split('\'');
                current[parts[1]] = parts[3];
            }
        }
        return events;
    }

    public static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    public void Dispose()
    {
        _watches.Dispose();
        Scene.Dispose();
        _folder.Dispose();
    }
}
