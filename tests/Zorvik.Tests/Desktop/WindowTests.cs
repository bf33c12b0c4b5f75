/*
 * Checks how window size and fullscreen state survive between runs, and how raw keyboard and mouse
 * state turns into engine input. The settings tests go through a SettingsStore on a temporary
 * folder, and opening a second store on the same folder stands for the next run. The input test
 * feeds whole device snapshots to a test runtime and reads the result back from its input object.
 */
using System.Numerics;
using Microsoft.Xna.Framework.Input;
using Zorvik.Desktop.Windowing;
using Zorvik.Engine;
using Zorvik.Engine.Logging;
using Zorvik.Engine.Storage;
using EngineKey = Zorvik.Engine.Input.Key;

namespace Zorvik.Tests.Desktop;

public sealed class WindowTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose()
    {
        _temp.Dispose();
    }

    /// <summary>
    /// Each value is judged separately: in the last case the width overflows an int and becomes
    /// 1280, while the height of 480 is kept. Zero, negative, huge, too small and non-numeric sizes
    /// give 1280 or 720, and only a stored 1 means fullscreen, so 2 and true both read as false.
    /// </summary>
    [Theory]
    [InlineData("{}", 1280, 720, false)]
    [InlineData("""{"window.width": 1600, "window.height": 900, "window.fullscreen": 1}""", 1600, 900, true)]
    [InlineData("""{"window.width": 0, "window.height": -720, "window.fullscreen": 2}""", 1280, 720, false)]
    [InlineData("""{"window.width": 100000, "window.height": 200, "window.fullscreen": 0}""", 1280, 720, false)]
    [InlineData("""{"window.width": "wide", "window.height": 1e3, "window.fullscreen": true}""", 1280, 720, false)]
    [InlineData("""{"window.width": 3000000000, "window.height": 480}""", 1280, 480, false)]
    public void Stored_window_state_is_restored_and_odd_values_fall_back_to_defaults(string json, int width, int height, bool fullscreen)
    {
        Directory.CreateDirectory(_temp.Path);
        File.WriteAllText(Path.Combine(_temp.Path, SettingsStore.FileName), json);
        var store = new SettingsStore(_temp.Path, new Log(new MemoryLogSink()));

        Assert.Equal(new WindowSettings(width, height, fullscreen), WindowSettings.Load(store));
    }

    [Fact]
    public void Saved_state_comes_back_in_the_next_run_fitted_to_a_smaller_screen()
    {
        var log = new Log(new MemoryLogSink());
        new WindowSettings(1920, 1080, true).Save(new SettingsStore(_temp.Path, log));

        var next = new SettingsStore(_temp.Path, log);

        Assert.Equal(new WindowSettings(1920, 1080, true), WindowSettings.Load(next));
        // Both stored sides exceed the limits passed here, so both come back as the limits; the
        // fullscreen flag is unaffected.
        Assert.Equal(new WindowSettings(1366, 768, true), WindowSettings.Load(next, 1366, 768));
        // A size no one would keep (a minimised window) does not overwrite the good one.
        new WindowSettings(0, 0, false).Save(next);
        // Only the size of the rejected save is dropped. Its fullscreen flag is still written,
        // which is why true has become false here.
        Assert.Equal(new WindowSettings(1920, 1080, false), WindowSettings.Load(new SettingsStore(_temp.Path, log)));
    }

    [Fact]
    public void Keyboard_and_mouse_reach_the_engine_as_the_game_reads_them()
    {
        var runtime = GameRuntime.CreateForTests();
        var input = runtime.Input;

        InputFeeder.Feed(input, new KeyboardState(Keys.A, Keys.Right, Keys.NumPad3, Keys.D9, Keys.Escape),
            new MouseState(320, 200, 0, ButtonState.Pressed, ButtonState.Released, ButtonState.Released, ButtonState.Released, ButtonState.Released),
            1600, 900);

        var held = Enum.GetValues<EngineKey>().Where(input.IsHeld).ToArray();
        // The list follows the enum's value order, not the order of pressing. NumPad3 arrives as
        // D3, so game code needs no separate check for the number pad.
        Assert.Equal([EngineKey.A, EngineKey.D3, EngineKey.D9, EngineKey.Right, EngineKey.Escape], held);
        Assert.True(input.WasPressed(EngineKey.A));
        Assert.Equal((1600, 900), (input.ScreenWidth, input.ScreenHeight));
        Assert.Equal(1, input.TouchCount);
        Assert.Equal(new Vector2(320, 200), input.FirstTouchPosition);

        // Alt+Enter switches fullscreen; the game does not see an Enter.
        runtime.Frame(1f / 60f);
        InputFeeder.Feed(input, new KeyboardState(Keys.LeftAlt, Keys.Enter), new MouseState(), 1600, 900);
        Assert.False(input.IsHeld(EngineKey.Enter));
        Assert.False(input.IsHeld(EngineKey.A));
        Assert.Equal(0, input.TouchCount);
        // Enter was withheld while Alt was down, so the same key without Alt counts as a new
        // press.
        InputFeeder.Feed(input, new KeyboardState(Keys.Enter), new MouseState(), 1600, 900);
        Assert.True(input.WasPressed(EngineKey.Enter));
    }
}
