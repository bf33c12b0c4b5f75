using System.Globalization;
using Autofac;
using Zorvik.Composition;
using Zorvik.Procedural.Audio;
using Zorvik.Procedural.Characters;
using Zorvik.Procedural.Effects;
using Zorvik.Core;
using Zorvik.Economy;
using Zorvik.Engine;
using Zorvik.Engine.Logging;
using Zorvik.Engine.Storage;
using Zorvik.Engine.UI;
using Zorvik.Rounds;
using Zorvik.Skins;
using Zorvik.Tests.Core;
using Zorvik.Procedural.World;
using Zorvik.World;

namespace Zorvik.Tests.Economy;

/// <summary>One analytics event as the development log wrote it, parameter values as text.</summary>
public sealed record LoggedEvent(string Name, IReadOnlyDictionary<string, string> Parameters)
{
    public string this[string parameter] => Parameters[parameter];
}

/// <summary>
/// The game's real composition over a course, with the UI layouts, sounds and skin icons loaded,
/// settings in a temp folder (the wallet is read back from the file), and the game in its menu.
/// Analytics go to the development log, which <see cref="Events"/> reads back.
/// </summary>
internal sealed class RewardsRig : IDisposable
{
    public static readonly string ContentDir = Path.Combine(AppContext.BaseDirectory, "content");

    /// <param name="answerConversations">Stories answer themselves, as with the autoplay option (no player on the course).</param>
    /// <param name="overrides">Bindings over the game's own, for a rule that needs one service held still.</param>
    public RewardsRig(int level = 1, int coins = 0, IEnumerable<string>? unlocked = null, int seed = 5, bool answerConversations = false,
        Action<ContainerBuilder>? overrides = null)
    {
        Log = new Log(LogSink);
        Store = new SettingsStore(Folder.Path, Log);
        Store.SetInt(LevelServiceLocalStorage.CURRENT_LEVEL, level);
        Store.SetInt(Tutor.TUTOR_KEY, 1);
        Store.SetInt(CoinsService.KEY, coins);
        if (unlocked != null) Store.SetString(PlayerSkinStorage.STORAGE_KEY_UNLOCKED, string.Join(",", unlocked));
        Runtime = new GameRuntime(Log, Store, seed);
        // Start-up has background steps; frames wait for them, so a busy machine takes the same path.
        Runtime.MainThread.WaitForBackgroundWork = true;

        SoundBank.Load(Path.Combine(ContentDir, "audio"), Log).RegisterAssets(Runtime.Assets);
        CharacterModels.RegisterAll(Runtime.Assets, ContentDir, null, Log);
        RoundDialogs.RegisterComponents(Runtime.Ui.Components);
        RewardDialogs.RegisterComponents(Runtime.Ui.Components);
        SkinScreens.RegisterComponents(Runtime.Ui.Components);
        Runtime.Ui.LoadContent(ContentDir);
        var effects = new EffectTemplates();
        Course = CourseSceneBuilder.FromContent(ContentDir, effects.PlatformBreak, effects.Death).Build(Runtime.Scene);
        var tutor = Runtime.Scene.CreateObject("Tutor").AddComponent(new Tutor());
        var paths = new GamePaths(Folder.Path, ContentDir);
        Composition = GameComposition.Create(Runtime, paths, new SceneReferences(Course.Generator, Course.FoodProvider, Course.Mover, tutor),
            developmentAnalytics: true, options: new GameOptions(Autoplay: answerConversations), overrides: overrides);
        Game = Resolve<Game>();
        for (var i = 0; i < 600 && Game.GameState.CurrentValue != Game.State.Menu; i++) Runtime.Frame(1f / 60f);
        Assert.Equal(Game.State.Menu, Game.GameState.CurrentValue);
    }

    public TempFolder Folder { get; } = new();
    public MemoryLogSink LogSink { get; } = new();
    public Log Log { get; }
    public SettingsStore Store { get; }
    public GameRuntime Runtime { get; }
    public Course Course { get; }
    public GameComposition Composition { get; }
    public Game Game { get; }
    public UiSystem Ui => Runtime.Ui;

    public T Resolve<T>() where T : notnull => Composition.Scene.Resolve<T>();

    /// <summary>The wallet as the settings file on disk holds it.</summary>
    public int StoredCoins => new SettingsStore(Folder.Path, new Log()).GetInt(CoinsService.KEY);

    /// <summary>Starts a round of the stored level (the round stays at its start: the dialogs need one in play).</summary>
    public Round StartRound()
    {
        Game.StartRound.Execute();
        return Game.CurrentRound.CurrentValue!;
    }

    /// <summary>Fetches a popup the way the round does and takes its dialog.</summary>
    public T Dialog<T>(string popupName) where T : class =>
        Ui.GetPopup(popupName).Owner.GetComponentInChildren<T>(includeInactive: true)
        ?? throw new Xunit.Sdk.XunitException($"popup '{popupName}' carries no {typeof(T).Name}");

    /// <summary>Runs frames until <paramref name="condition"/> holds; fails after <paramref name="seconds"/> of game time.</summary>
    public void RunUntil(Func<bool> condition, double seconds, string what) => Steps.RunUntil(Runtime, condition, seconds, what, frameSeconds: 0.1f);

    /// <summary>The popup on top, once it is the one named and fully shown.</summary>
    public Popup OnTop(string popupName, double seconds = 5)
    {
        RunUntil(() => Ui.TopPopup is { IsAnimating: false } p && p.PopupName == popupName, seconds, $"popup '{popupName}' on top");
        return Ui.TopPopup!;
    }

    /// <summary>Lets shows, fades and counters run their course.</summary>
    public void Wait(double seconds = 0.5) => Runtime.RunSeconds(seconds);

    /// <summary>Presses a button the way the pointer would; fails the test if nothing fired.</summary>
    public void Press(UiButton? button) => Steps.Press(button);

    /// <summary>Every analytics event written to the development log so far, in order.</summary>
    public List<LoggedEvent> Events() => EventsIn(LogSink.Messages());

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

    public List<LoggedEvent> Events(string name) => Events().Where(e => e.Name == name).ToList();

    /// <summary>The "screen_view" events of one screen.</summary>
    public List<LoggedEvent> Views(string screen) =>
        Events("screen_view").Where(e => e.Parameters.TryGetValue("screen_name", out var s) && s == screen).ToList();

    public static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    public void Dispose()
    {
        Composition.Dispose();
        Folder.Dispose();
    }
}
