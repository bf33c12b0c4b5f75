/*
 * Checks the tutorial panel and its stored "shown" flag. Each App is one run of the game over a
 * data folder, so making a second App on the same folder stands for a restart. Subscribing to
 * Tutor.Show puts the panel up; the close button hides it, stores the flag, and emits once and
 * completes, while unsubscribing early only hides it.
 */
using System.Numerics;
using R3;
using Zorvik.Engine;
using Zorvik.Engine.Logging;
using Zorvik.Engine.Scene;
using Zorvik.Engine.Storage;
using Zorvik.Engine.UI;
using Zorvik.Rounds;

namespace Zorvik.Tests.Dialogue;

public class TutorTests : IDisposable
{
    /// <summary>
    /// One folder for each test, as xUnit makes a new instance every time, so no flag leaks from
    /// one test to another.
    /// </summary>
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    /// <summary>One run of the application: a runtime over the data folder, with a tutor and its panel.</summary>
    private sealed class App
    {
        public App(string dataDir)
        {
            Logs = new MemoryLogSink();
            var log = new Log(Logs);
            Settings = new SettingsStore(dataDir, log);
            Runtime = new GameRuntime(log, Settings, 1);
            var ui = Runtime.Ui;
            // The tutor sits on this parent and the panel is its child, so the tutor can switch
            // the panel off while its own object stays active.
            var root = Runtime.Scene.CreateObject("Tutorial", ui.HudCanvas.Owner);
            Panel = root.CreateChild("Panel");
            Panel.AddComponent(new UiRect { Size = new Vector2(600, 400) });
            var closeObject = Panel.CreateChild("Close");
            closeObject.AddComponent(new UiRect { Size = new Vector2(200, 80), Position = new Vector2(0, 120) });
            Close = closeObject.AddComponent(new UiButton());
            Tutor = root.AddComponent(new Tutor { view = Panel, close = Close });
            // Comes last, once the tree is complete and the tutor has its view and close button.
            // After it the panel is hidden, as the first test checks.
            Runtime.Scene.Activate(new TestInjector());
        }

        public MemoryLogSink Logs { get; }
        public SettingsStore Settings { get; }
        public GameRuntime Runtime { get; }
        public SceneObject Panel { get; }
        public UiButton Close { get; }
        public Tutor Tutor { get; }
    }

    [Fact]
    public void The_tutorial_shows_until_closed_and_is_remembered_across_a_restart()
    {
        var first = new App(_temp.Path);
        Assert.False(first.Tutor.IsShown);
        Assert.False(first.Panel.ActiveSelf);

        var events = 0;
        var completed = false;
        using (first.Tutor.Show().Subscribe(_ => events++, _ => completed = true))
        {
            Assert.True(first.Panel.ActiveInHierarchy);
            first.Runtime.RunFrames(3);
            // Letting frames pass does not end the tutorial; only the close press gives the event.
            Assert.Equal(0, events);
            Assert.True(first.Close.Click());
            Assert.Equal(1, events);
            Assert.True(completed);
        }
        Assert.False(first.Panel.ActiveSelf);
        Assert.True(first.Tutor.IsShown);

        // The first run is never shut down, so the flag must already have reached the folder when
        // the close press was handled.
        var second = new App(_temp.Path);
        Assert.True(second.Tutor.IsShown);

        // Asked again, it shows again: the flag only tells the caller whether to ask.
        var again = 0;
        using (second.Tutor.Show().Subscribe(_ => again++))
        {
            Assert.True(second.Panel.ActiveInHierarchy);
            Assert.True(second.Close.Click());
        }
        Assert.Equal(1, again);
        Assert.False(second.Panel.ActiveSelf);
    }

    /// <summary>
    /// A number counts as shown unless it is 0, so 7 and -1 do. Text such as "yes" and a missing
    /// key read as not shown, without an exception.
    /// </summary>
    [Theory]
    [InlineData("{ \"zorvik.tutorial.shown\": 0 }", false)]
    [InlineData("{ \"zorvik.tutorial.shown\": 1 }", true)]
    [InlineData("{ \"zorvik.tutorial.shown\": 7 }", true)]
    [InlineData("{ \"zorvik.tutorial.shown\": -1 }", true)]
    [InlineData("{ \"zorvik.tutorial.shown\": \"yes\" }", false)]
    [InlineData("{ }", false)]
    public void The_stored_flag_reads_any_value_but_zero_as_shown(string file, bool shown)
    {
        // Written before the App is built, so that the new run finds the file in place.
        File.WriteAllText(Path.Combine(_temp.Path, SettingsStore.FileName), file);
        Assert.Equal(shown, new App(_temp.Path).Tutor.IsShown);
    }

    [Fact]
    public void Giving_up_before_the_close_takes_the_panel_down_without_storing_the_flag()
    {
        var app = new App(_temp.Path);
        var subscription = app.Tutor.Show().Subscribe();
        Assert.True(app.Panel.ActiveSelf);
        subscription.Dispose();
        Assert.False(app.Panel.ActiveSelf);
        Assert.False(app.Tutor.IsShown);
        // Goes further than the flag: giving up must not create a settings file at all.
        Assert.False(File.Exists(Path.Combine(_temp.Path, SettingsStore.FileName)));
    }

    [Fact]
    public void A_tutor_without_its_panel_lets_the_game_go_on_and_says_why()
    {
        var app = new App(_temp.Path);
        // Even without a button to press, Show emits at once, so a caller waiting on it is not
        // stuck. The flag stays unset, since the player saw nothing.
        app.Tutor.close = null;
        var events = 0;
        app.Tutor.Show().Subscribe(_ => events++);
        Assert.Equal(1, events);
        Assert.False(app.Tutor.IsShown);
        Assert.Contains(app.Logs.Messages(LogLevel.Error), m => m.Contains("close button is not set"));
    }
}
