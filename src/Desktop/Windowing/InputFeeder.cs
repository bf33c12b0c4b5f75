/*
 * Translates keyboard keys to engine keys through one table, built on first use and only read
 * afterwards. TryMap answers for a single key, while Feed walks the engine's keys and pushes a
 * whole snapshot into the input state. No key state is kept here between calls.
 */
using Microsoft.Xna.Framework.Input;
using Zorvik.Engine.Input;
using EngineKey = Zorvik.Engine.Input.Key;

namespace Zorvik.Desktop.Windowing;

/// <summary>
/// The keyboard's keys as the engine names them, and a snapshot path for hosts without device
/// events. The left mouse button is the finger (touch screens arrive as mouse events).
/// </summary>
public static class InputFeeder
{
    private static readonly Dictionary<Keys, EngineKey> Map = BuildMap();

    private static Dictionary<Keys, EngineKey> BuildMap()
    {
        var map = new Dictionary<Keys, EngineKey>();
        // Counts on the letters being consecutive in both enums, so A + 25 is Z in each.
        for (var i = 0; i < 26; i++) map[Keys.A + i] = EngineKey.A + i;
        for (var d = 0; d <= 9; d++)
        {
            map[Keys.D0 + d] = EngineKey.D0 + d;
            // The number pad shares the engine's digit keys, so two keyboard keys can lead to one
            // engine key.
            map[Keys.NumPad0 + d] = EngineKey.D0 + d;
        }
        map[Keys.Left] = EngineKey.Left;
        map[Keys.Right] = EngineKey.Right;
        map[Keys.Up] = EngineKey.Up;
        map[Keys.Down] = EngineKey.Down;
        map[Keys.Enter] = EngineKey.Enter;
        map[Keys.Space] = EngineKey.Space;
        map[Keys.Escape] = EngineKey.Escape;
        map[Keys.Tab] = EngineKey.Tab;
        map[Keys.Back] = EngineKey.Backspace;
        map[Keys.LeftShift] = EngineKey.LeftShift;
        map[Keys.RightShift] = EngineKey.RightShift;
        map[Keys.LeftControl] = EngineKey.LeftControl;
        map[Keys.RightControl] = EngineKey.RightControl;
        map[Keys.Insert] = EngineKey.Insert;
        map[Keys.Delete] = EngineKey.Delete;
        map[Keys.Home] = EngineKey.Home;
        map[Keys.End] = EngineKey.End;
        map[Keys.PageUp] = EngineKey.PageUp;
        map[Keys.PageDown] = EngineKey.PageDown;
        map[Keys.OemComma] = EngineKey.Comma;
        map[Keys.OemPeriod] = EngineKey.Period;
        map[Keys.OemSemicolon] = EngineKey.Semicolon;
        map[Keys.OemQuotes] = EngineKey.Quote;
        map[Keys.OemQuestion] = EngineKey.Slash;
        map[Keys.OemPipe] = EngineKey.Backslash;
        map[Keys.OemMinus] = EngineKey.Minus;
        map[Keys.OemPlus] = EngineKey.Equals;
        map[Keys.OemOpenBrackets] = EngineKey.OpenBracket;
        map[Keys.OemCloseBrackets] = EngineKey.CloseBracket;
        map[Keys.OemTilde] = EngineKey.Grave;
        // An engine key added without a row above fails at the table's first use instead of being
        // silently unreachable.
        foreach (var k in Enum.GetValues<EngineKey>())
            if (!map.ContainsValue(k)) throw new InvalidOperationException($"engine key {k} has no keyboard key");
        return map;
    }

    /// <summary>
    /// False for keys outside the table, such as Alt or the function keys; engineKey is then just
    /// the default value and must not be used.
    /// </summary>
    public static bool TryMap(Keys key, out EngineKey engineKey) => Map.TryGetValue(key, out engineKey);

    public static bool IsAltDown(KeyboardState keyboard) => keyboard.IsKeyDown(Keys.LeftAlt) || keyboard.IsKeyDown(Keys.RightAlt);

    /// <summary>One frame's snapshot of keyboard and mouse: each change becomes a press or a release.</summary>
    public static void Feed(InputState input, KeyboardState keyboard, MouseState mouse, int clientWidth, int clientHeight)
    {
        // The size is stored with each snapshot, in the same client pixels as the mouse position
        // below.
        input.ScreenWidth = clientWidth;
        input.ScreenHeight = clientHeight;
        var alt = IsAltDown(keyboard);
        foreach (var engineKey in Enum.GetValues<EngineKey>())
        {
            // Starts as released and is or-ed over every keyboard key mapped to it: with 1 held on
            // both the top row and the number pad, letting go of one keeps the engine's key down.
            var held = false;
            foreach (var (k, e) in Map)
                if (e == engineKey) held |= keyboard.IsKeyDown(k);
            // Alt+Enter belongs to the window (fullscreen), not to the game.
            if (engineKey == EngineKey.Enter && alt) held = false;
            // Sent for keys that are up as well, since a release shows only as held being false.
            // Pressing Alt while Enter is down therefore releases Enter for the game.
            input.SetKey(engineKey, held);
        }
        // Only the left button is passed on; the other buttons and the wheel are not read here.
        input.SetPointer(new System.Numerics.Vector2(mouse.X, mouse.Y), mouse.LeftButton == ButtonState.Pressed);
    }
}
