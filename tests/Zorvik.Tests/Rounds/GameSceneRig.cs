/*
 * Prepares a saved game, builds the scene on top of it and lets a test drive it in frames of game
 * time. The constructor's order matters: settings are written first, then runtime, tuning and
 * scene are built, then the state recorders are attached, and finally frames run until the menu is
 * reached. States is the shared record: LastState reads it, RunUntilState waits on LastState, and
 * RunUntil prints it when a wait fails. Press, Kill and CloseTutorial wait until their action is
 * possible before they carry it out.
 */
using Autofac;
using R3;
using Zorvik.Composition;
using Zorvik.Core;
using Zorvik.Engine;
using Zorvik.Engine.Dialogue;
using Zorvik.Engine.Logging;
using Zorvik.Engine.Storage;
using Zorvik.Engine.UI;
using Zorvik.Players;
using Zorvik.Rounds;
using Zorvik.Tests.Core;

namespace Zorvik.Tests.Rounds;

/// <summary>
/// The whole game headless over a temporary data folder: real scene, physics, composition,
/// dialogs and storage, with time advanced by hand.
/// </summary>
internal sealed class GameSceneRig : IDisposable
{
    private readonly TempFolder _folder = new();

    public GameSceneRig(int level = 1, bool tutorialShown = true, bool skipStory = false, int maxResurrects = 3,
        bool autoplay = false, StartCommand start = StartCommand.None, int seed = 7, Action<SettingsStore>? saved = null,
        Action<GameRuntime>? prepare = null)
    {
        // A store of its own writes to the folder before the runtime opens another on the same
        // path, so the game finds these values like an earlier session's save.
        var store = new SettingsStore(_folder.Path, new Log());
        store.SetInt(LevelServiceLocalStorage.CURRENT_LEVEL, level);
        if (tutorialShown) store.SetInt(Tutor.TUTOR_KEY, 1);
        // Runs after the level and tutorial values are set, so a test can override them.
        saved?.Invoke(store);
        Log = new Log(LogSink);
        Runtime = new GameRuntime(Log, new SettingsStore(_folder.Path, Log), seed);
        Runtime.MainThread.WaitForBackgroundWork = true;
        // What the host brings along (a share facility, say).
        prepare?.Invoke(Runtime);
        var paths = new GamePaths(_folder.Path, GamePaths.DefaultContentDirectory);
        var tuning = TuningSet.Load(paths.ConfigDirectory, Log);
        // These two replace whatever the configuration held, and must be set before Build receives
        // the tuning.
        tuning.Round.skipStory = skipStory;
        tuning.Round.maxResurrects = maxResurrects;
        Scene = GameScene.Build(Runtime, paths, new GameOptions(start, autoplay), tuning);
        Game = Scene.Game;
        Dialogue = Scene.Composition.Project.Resolve<DialogueSystem>();
        if (!autoplay) Dialogue.EnableAutoAnswer(TimeSpan.Zero);
        // The prefix keeps game states apart from round states in the same list; LastState depends
        // on it.
        Game.GameState.Subscribe(s => States.Add($"game:{s}"));
        // Every new round gets its own subscription, and the null that stands for no round is
        // filtered out.
        Game.CurrentRound.Where(r => r != null).Subscribe(r => r!.CurrentState.Subscribe(s => States.Add(s.ToString())));
        Game.CurrentRush.Where(r => r != null).Subscribe(r => r!.CurrentState.Subscribe(s => RushStates.Add(s)));
        RunUntil(() => Game.GameState.CurrentValue == Game.State.Menu, 10);
    }

    public MemoryLogSink LogSink { get; } = new();
    public Log Log { get; }
    public GameRuntime Runtime { get; }
    public GameScene Scene { get; }
    public Game Game { get; }
    public DialogueSystem Dialogue { get; }
    public List<string> States { get; } = new();
    public List<Zorvik.Rushes.Rush.State> RushStates { get; } = new();
    public Zorvik.Rushes.Rush Rush => Game.CurrentRush.CurrentValue ?? throw new Xunit.Sdk.XunitException("no rush in play");
    public Round Round => Game.CurrentRound.CurrentValue ?? throw new Xunit.Sdk.XunitException("no round in play");
    public Player Player => Scene.Composition.Scene.Resolve<Player>();
    public string DataFolder => _folder.Path;

    /// <summary>Closes the tutorial with its button once it is up.</summary>
    public void CloseTutorial()
    {
        var tutor = Resolve<Tutor>();
        RunUntil(() => tutor.view is { ActiveInHierarchy: true } && tutor.close is { IsInteractableInHierarchy: true }, 5, "the tutorial");
        Frames(20);
        Assert.True(tutor.close!.Click(), "the tutorial's close button did not take the click");
    }

    public T Resolve<T>() where T : notnull => Scene.Composition.Scene.Resolve<T>();

    public void Frames(int n = 1) => Runtime.RunFrames(n);

    public void Seconds(double s) => Runtime.RunSeconds(s);

    /// <summary>Runs frames until the condition holds; fails after <paramref name="seconds"/> of game time.</summary>
    public void RunUntil(Func<bool> condition, double seconds, string? what = null) =>
        Steps.RunUntil(Runtime, condition, seconds, what ?? "condition", detail: () => $"states: {string.Join(" ", States)}");

    /// <summary>
    /// Skips the prefixed entries, so after "Running", "game:Menu" it still gives Running, even
    /// though the round may be over. With no round entry the parse gets null, fails, and Offline is
    /// returned.
    /// </summary>
    public Round.State LastState =>
        Enum.TryParse<Round.State>(States.LastOrDefault(s => !s.StartsWith("game:", StringComparison.Ordinal)), out var s) ? s : Round.State.Offline;

    /// <summary>
    /// Looks at the newest round entry, so a state entered and left between two checks is missed
    /// here, though States still holds it.
    /// </summary>
    public void RunUntilState(Round.State state, double seconds = 10) => RunUntil(() => LastState == state, seconds, state.ToString());

    /// <summary>Waits for the named popup to take a click on one of its buttons, then clicks it as the mouse would.</summary>
    public void Press(string popupName, int buttonIndex, double seconds = 5)
    {
        var landed = false;
        RunUntil(() =>
        {
            var popup = Runtime.Ui.OpenPopups.LastOrDefault(p => p.PopupName == popupName && p.IsShown && !p.IsAnimating);
            if (popup == null || !popup.Buttons[buttonIndex].IsInteractableInHierarchy) return false;
            var rect = popup.Buttons[buttonIndex].Owner.GetComponent<UiRect>()!.ScreenRect;
            // The click goes to a screen point, not straight to the button, so it may fail to
            // land; then the next check looks up the popup and its rectangle afresh and tries
            // again.
            landed = Runtime.Ui.PointerClick(rect.Center);
            return landed;
        }, seconds, $"a click on {popupName} button {buttonIndex}");
        Frames(2);
    }

    /// <summary>A blow of 1000 straight down, as soon as the figure can be hurt (a spike may have just hit it).</summary>
    public void Kill()
    {
        RunUntil(() => Player.HurtHp.CanExecute(), 4, "a hurtable figure");
        Player.HurtHp.Execute(new System.Numerics.Vector3(0f, -1000f, 0f));
        // No frame runs after the command, so death has to follow from it at once.
        Assert.True(Player.IsDead.CurrentValue);
    }

    public void Dispose()
    {
        // The scene goes first because its settings store works on the folder.
        Scene.Dispose();
        _folder.Dispose();
    }
}
