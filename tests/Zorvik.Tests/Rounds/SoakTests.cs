using R3;
using Zorvik.Composition;
using Zorvik.Core;
using Zorvik.Desktop.Windowing;
using Zorvik.Engine;
using Zorvik.Engine.Input;
using Zorvik.Engine.Logging;
using Zorvik.Engine.Random;
using Zorvik.Engine.UI;
using Zorvik.Rounds;

namespace Zorvik.Tests.Rounds;

/// <summary>
/// The whole game headless for a long stretch of game time: the built-in player playing on, and a
/// monkey pressing, clicking, losing focus and resizing on top of it in whatever state comes.
/// Nothing may log an error, throw, stay in one state or let memory climb.
/// </summary>
[Collection(nameof(SoakTests))]
public class SoakTests(Xunit.Abstractions.ITestOutputHelper output)
{
    /// <summary>Watches a run: the last state change, every state seen, the scene's size.</summary>
    private sealed class Watch : IDisposable
    {
        private readonly CompositeDisposable _subscriptions = new();
        private readonly GameRig _rig;

        private readonly Action<Exception> _previousHandler;
        private readonly int _thread = Environment.CurrentManagedThreadId;

        public Watch(GameRig rig)
        {
            _rig = rig;
            // The game runs on this test's thread: what fails there in a stream is this run's.
            _previousHandler = ObservableSystem.GetUnhandledExceptionHandler();
            ObservableSystem.RegisterUnhandledExceptionHandler(ex =>
            {
                if (Environment.CurrentManagedThreadId == _thread) Failures.Add(ex);
                else _previousHandler(ex);
            });
            rig.Game.GameState.Subscribe(this, static (s, w) => w.Changed($"game:{s}")).AddTo(_subscriptions);
            rig.Game.CurrentRound
                .Select(static r => r?.CurrentState.AsObservable() ?? Observable.Empty<Round.State>())
                .Switch()
                .Subscribe(this, static (s, w) => w.Changed($"round:{s}"))
                .AddTo(_subscriptions);
        }

        public HashSet<string> Seen { get; } = new();
        public List<Exception> Failures { get; } = new();
        public string Current { get; private set; } = "";
        public double LastChange { get; private set; }
        public double LongestStill { get; private set; }
        public string StillIn { get; private set; } = "";
        public int Rounds { get; private set; }

        private void Changed(string state)
        {
            var now = _rig.Runtime.Clock.Time;
            Still(now);
            LastChange = now;
            if (state == "round:LevelBuilding") Rounds++;
            Seen.Add(state);
            Current = state;
        }

        /// <summary>Counts the stretch of game time since the last change as well (call at the end of a run).</summary>
        public void Still(double now)
        {
            if (now - LastChange <= LongestStill) return;
            LongestStill = now - LastChange;
            StillIn = Current;
        }

        /// <summary>Managed memory, sampled now and then; garbage comes and goes, so the lows are compared.</summary>
        public List<long> Samples { get; } = new();

        /// <summary>What the game holds, sampled with the memory: scene objects, bodies, game-time timers, tweens.</summary>
        public List<int> Held { get; } = new();

        public void Sample()
        {
            // The music renders on workers in real time while game time runs far ahead of it: a
            // sample waits until every clip is ready, so what rendered since the last one is not
            // taken for what the game came to hold.
            var sounds = _rig.Scene.Sounds;
            var deadline = DateTime.UtcNow + TimeSpan.FromMinutes(2);
            while (!sounds.Names.All(sounds.IsReady) && DateTime.UtcNow < deadline) Thread.Sleep(5);
            Samples.Add(Memory());
            var runtime = _rig.Runtime;
            Held.Add(runtime.Scene.AllObjects().Count() + runtime.Physics.BodyCount + runtime.Clock.TimeProvider.ActiveTimerCount + runtime.Tweens.ActiveCount);
        }

        public void Dispose()
        {
            ObservableSystem.RegisterUnhandledExceptionHandler(_previousHandler);
            _subscriptions.Dispose();
        }
    }

    private static long Memory()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    private void AssertHealthy(GameRig rig, Watch watch, int warmObjects, string what)
    {
        watch.Still(rig.Runtime.Clock.Time);
        var third = Math.Max(1, watch.Samples.Count / 3);
        var early = watch.Samples.Take(third).Min();
        var late = watch.Samples.TakeLast(third).Min();
        var settings = rig.Runtime.Settings;
        output.WriteLine($"{what}: {rig.Runtime.Clock.Time / 60:0.0} min of game time, level {settings.GetInt(LevelServiceLocalStorage.CURRENT_LEVEL)}, " +
                         $"{watch.Rounds} courses, {settings.GetInt("zorvik.rush.total_games_played")} rushes, longest still {watch.LongestStill:0} s in {watch.StillIn}, " +
                         $"memory low {early >> 20} MB early, {late >> 20} MB late [{string.Join(" ", watch.Samples.Select(m => m >> 20))}], scene objects {warmObjects} -> {rig.Runtime.Scene.AllObjects().Count()}, held [{string.Join(" ", watch.Held)}], " +
                         $"{rig.LogSink.Messages(LogLevel.Warning).Count()} warnings");
        Assert.Empty(rig.LogSink.Messages(LogLevel.Error));
        Assert.Empty(watch.Failures);
        Assert.True(watch.LongestStill < 180, $"{what}: {watch.LongestStill:0} s of game time without a state change in {watch.StillIn}; popups up: {string.Join(", ", rig.Runtime.Ui.OpenPopups.Where(p => p.IsShown).Select(p => p.PopupName))}");
        var heldEarly = watch.Held.Take(third).Max();
        var heldLate = watch.Held.TakeLast(third).Max();
        Assert.True(heldLate <= heldEarly + heldEarly / 4, $"{what}: the game held {heldEarly} objects, bodies, timers and tweens early, {heldLate} late");
        // Sounds stream in and out of the shared heap (other tests' too), so only a gross climb counts.
        Assert.True(late - early < 64L << 20, $"{what}: managed memory's low grew from {early >> 20} to {late >> 20} MB");
        var objects = rig.Runtime.Scene.AllObjects().Count();
        Assert.True(objects < warmObjects * 2 + 200, $"{what}: {objects} scene objects, {warmObjects} when warm");
    }

    [Theory]
    [InlineData(StartCommand.Round, 11, 20)]
    [InlineData(StartCommand.Round, 12, 20)]
    [InlineData(StartCommand.Rush, 13, 10)]
    public void The_built_in_player_plays_on_for_a_long_stretch_of_game_time(StartCommand start, int seed, int minutes)
    {
        using var rig = new GameRig(tutorialShown: false, autoplay: true, start: start, seed: seed);
        using var watch = new Watch(rig);
        rig.Frames(2 * 60 * 60);
        var warmObjects = rig.Runtime.Scene.AllObjects().Count();
        for (var minute = 2; minute < minutes; minute++)
        {
            if (minute >= 4) watch.Sample();
            rig.Frames(60 * 60);
        }

        AssertHealthy(rig, watch, warmObjects, $"{start} seed {seed}");
        if (start == StartCommand.Round)
        {
            Assert.True(watch.Rounds >= 4, $"seed {seed}: only {watch.Rounds} courses built");
            Assert.True(rig.Runtime.Settings.GetInt(LevelServiceLocalStorage.CURRENT_LEVEL) >= 3, $"seed {seed}: stuck at an early level");
        }
        else
        {
            Assert.True(rig.Runtime.Settings.GetInt("zorvik.rush.total_games_played") >= 2, $"seed {seed}: fewer than two rushes");
        }
    }

    [Fact]
    public void A_monkey_pressing_clicking_leaving_and_resizing_in_every_state_breaks_nothing()
    {
        using var rig = new GameRig(tutorialShown: false, autoplay: true, start: StartCommand.Round, seed: 21);
        using var watch = new Watch(rig);
        var random = new GameRandom(99);
        // Focus comes and goes as the window reports it.
        var input = rig.Runtime.Input;
        // The keys the game acts on by default (steering, pause, menus, answers); the rest of the keyboard does nothing until bound.
        Key[] keys = [Key.A, Key.D, Key.W, Key.S, Key.Left, Key.Right, Key.Up, Key.Down, Key.Enter, Key.Space, Key.Escape, Key.P, Key.Tab,
            Key.D1, Key.D2, Key.D3, Key.D4, Key.D5, Key.D6, Key.D7, Key.D8, Key.D9];
        var sizes = new[] { (1280, 720), (800, 600), (1920, 1080), (640, 360), (1024, 768) };
        var actedIn = new HashSet<string>();
        var regainAt = -1L;
        var warmObjects = 0;
        const int frames = 10 * 60 * 60;
        for (var frame = 0; frame < frames; frame++)
        {
            if (frame == 60 * 60) warmObjects = rig.Runtime.Scene.AllObjects().Count();
            if (frame >= 60 * 60 && frame % (30 * 60) == 0) watch.Sample();
            if (frame == regainAt) input.SetFocus(true);
            if (frame % 7 == 0)
            {
                actedIn.Add(watch.Current);
                input.ReleaseAll();
                input.SetPointer(input.PointerPosition, false);
                var roll = random.Range(0, 100);
                if (roll < 30)
                {
                    input.SetKey(keys[random.Range(0, keys.Length)], true);
                }
                else if (roll < 55)
                {
                    var buttons = rig.Runtime.Scene.AllObjects().Select(o => o.GetComponent<UiButton>())
                        .Where(b => b is { IsInteractableInHierarchy: true }).ToList();
                    if (buttons.Count > 0 && buttons[random.Range(0, buttons.Count)]!.Owner.GetComponent<UiRect>() is { } rect)
                        input.SetPointer(rect.ScreenRect.Center, true);
                }
                else if (roll < 75)
                {
                    input.SetPointer(new System.Numerics.Vector2(random.Range(0f, input.ScreenWidth), random.Range(0f, input.ScreenHeight)), true);
                }
                else if (roll < 80 && input.HasFocus)
                {
                    input.SetFocus(false);
                    regainAt = frame + random.Range(1, 90);
                }
                else if (roll < 95)
                {
                    (input.ScreenWidth, input.ScreenHeight) = sizes[random.Range(0, sizes.Length)];
                }
            }
            rig.Frames();
        }
        input.ReleaseAll();
        input.SetFocus(true);

        AssertHealthy(rig, watch, warmObjects, "monkey");
        Assert.Superset(new HashSet<string> { "game:Menu", "round:Running", "round:ShowAds" }, actedIn);
    }
}

/// <summary>The soak runs on its own, after the rest: its memory figures are the process's, and only its own then.</summary>
[CollectionDefinition(nameof(SoakTests), DisableParallelization = true)]
public sealed class SoakCollection;
