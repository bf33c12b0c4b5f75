using Microsoft.Xna.Framework.Input;
using Zorvik.Engine.Input;
using EngineKey = Zorvik.Engine.Input.Key;

namespace Zorvik.Desktop.Windowing;

/// <summary>
/// Hands the window's keyboard and mouse to the engine as data, once per frame before the frame
/// runs. The left mouse button is the finger (touch screens arrive as mouse events).
/// </summary>
public static class InputFeeder
{
    // Index = engine key; each engine key listens to one or more keys of the keyboard.
    private static readonly Keys[][] Bindings = BuildBindings();

    private static Keys[][] BuildBindings()
    {
        var map = new Keys[Enum.GetValues<EngineKey>().Length][];
        map[(int)EngineKey.A] = [Keys.A];
        map[(int)EngineKey.D] = [Keys.D];
        map[(int)EngineKey.W] = [Keys.W];
        map[(int)EngineKey.S] = [Keys.S];
        map[(int)EngineKey.Left] = [Keys.Left];
        map[(int)EngineKey.Right] = [Keys.Right];
        map[(int)EngineKey.Up] = [Keys.Up];
        map[(int)EngineKey.Down] = [Keys.Down];
        map[(int)EngineKey.Enter] = [Keys.Enter];
        map[(int)EngineKey.Space] = [Keys.Space];
        map[(int)EngineKey.Escape] = [Keys.Escape];
        map[(int)EngineKey.P] = [Keys.P];
        map[(int)EngineKey.Tab] = [Keys.Tab];
        for (var d = 1; d <= 9; d++) map[(int)EngineKey.D1 + d - 1] = [Keys.D0 + d, Keys.NumPad0 + d];
        for (var i = 0; i < map.Length; i++)
            if (map[i] == null) throw new InvalidOperationException($"engine key {(EngineKey)i} has no keyboard binding");
        return map;
    }

    public static bool IsAltDown(KeyboardState keyboard) => keyboard.IsKeyDown(Keys.LeftAlt) || keyboard.IsKeyDown(Keys.RightAlt);

    public static void Feed(InputState input, KeyboardState keyboard, MouseState mouse, int clientWidth, int clientHeight)
    {
        input.ScreenWidth = clientWidth;
        input.ScreenHeight = clientHeight;
        var alt = IsAltDown(keyboard);
        for (var i = 0; i < Bindings.Length; i++)
        {
            var held = false;
            foreach (var k in Bindings[i]) held |= keyboard.IsKeyDown(k);
            // Alt+Enter belongs to the window (fullscreen), not to the game.
            if (i == (int)EngineKey.Enter && alt) held = false;
            input.SetKey((EngineKey)i, held);
        }
        input.SetPointer(new System.Numerics.Vector2(mouse.X, mouse.Y), mouse.LeftButton == ButtonState.Pressed);
    }
}
