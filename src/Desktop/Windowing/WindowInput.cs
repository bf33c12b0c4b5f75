using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Zorvik.Engine.Input;
using Zorvik.Engine.Logging;
using EngineKey = Zorvik.Engine.Input.Key;

namespace Zorvik.Desktop.Windowing;

/// <summary>
/// Hands the window's devices to the engine as events, in the order they happened: keys from the
/// window's key events, the left mouse button from SDL's event stream, controllers polled every
/// frame (plugged in or out at any time), and the window's focus. F3, F11, Alt+Enter and
/// F12 are the window's own keys; the game never sees them.
/// </summary>
internal sealed class WindowInput : IDisposable
{
    private static readonly (Buttons Pad, PadButton Engine)[] PadButtons =
    {
        (Buttons.A, PadButton.A), (Buttons.B, PadButton.B), (Buttons.X, PadButton.X), (Buttons.Y, PadButton.Y),
        (Buttons.Start, PadButton.Start), (Buttons.Back, PadButton.Back),
        (Buttons.DPadUp, PadButton.DPadUp), (Buttons.DPadDown, PadButton.DPadDown),
        (Buttons.DPadLeft, PadButton.DPadLeft), (Buttons.DPadRight, PadButton.DPadRight),
        (Buttons.LeftShoulder, PadButton.LeftShoulder), (Buttons.RightShoulder, PadButton.RightShoulder),
    };

    private readonly GameWindow _window;
    private readonly InputState _input;
    private readonly Log _log;
    private readonly SdlMouseButtons? _mouseEvents;
    private readonly bool[] _padConnected;
    private readonly Action<bool, int, int> _pointerEvent;
    // The window's own keys (overlay, fullscreen, screenshot), pressed since the host last asked.
    private readonly HashSet<Keys> _windowKeys = new() { Keys.F3, Keys.F11, Keys.F12 };
    private readonly HashSet<Keys> _windowKeysPressed = new();
    private bool _feeding = true;

    public WindowInput(GameWindow window, InputState input, Log log)
    {
        _window = window;
        _input = input;
        _log = log;
        _padConnected = new bool[Math.Max(1, GamePad.MaximumGamePadCount)];
        _pointerEvent = PointerEvent;
        window.KeyDown += OnKeyDown;
        window.KeyUp += OnKeyUp;
        _mouseEvents = SdlMouseButtons.TryCreate(out var problem);
        if (_mouseEvents == null) log.Warning($"mouse: no button events ({problem}); a click shorter than a frame may be missed");
    }

    /// <summary>One of the window's keys (F3, F11, F12; Alt+Enter counts as F11) was pressed since the last call.</summary>
    public bool TakeWindowKey(Keys key) => _windowKeysPressed.Remove(key);

    /// <summary>Before each frame: the focus, the pointer's presses and position, and the pads (none of them with <paramref name="devices"/> off).</summary>
    public void Update(bool focused, int clientWidth, int clientHeight, bool devices = true)
    {
        _input.ScreenWidth = clientWidth;
        _input.ScreenHeight = clientHeight;
        _input.SetFocus(focused);
        _feeding = devices;
        if (!devices)
        {
            _mouseEvents?.Drain(static (_, _, _) => { });
            return;
        }
        var mouse = Mouse.GetState();
        if (_mouseEvents != null) _mouseEvents.Drain(_pointerEvent);
        else if (focused) _input.SetPointer(new System.Numerics.Vector2(mouse.X, mouse.Y), mouse.LeftButton == ButtonState.Pressed);
        if (focused) _input.PointerMoved(new System.Numerics.Vector2(mouse.X, mouse.Y));
        UpdatePads(focused);
    }

    /// <summary>The window's focus changed (its own event; <see cref="Update"/> also checks each frame).</summary>
    public void Focus(bool focused) => _input.SetFocus(focused);

    private void PointerEvent(bool down, int x, int y)
    {
        if (!_input.HasFocus) return;
        var p = new System.Numerics.Vector2(x, y);
        if (down) _input.PointerPressed(p);
        else _input.PointerReleased(p);
    }

    private void OnKeyDown(object? sender, InputKeyEventArgs e)
    {
        var alt = InputFeeder.IsAltDown(Keyboard.GetState());
        var windowKey = e.Key == Keys.Enter && alt ? Keys.F11 : e.Key;
        if (_windowKeys.Contains(windowKey))
        {
            _windowKeysPressed.Add(windowKey);
            return;
        }
        if (_feeding && InputFeeder.TryMap(e.Key, out var key)) _input.KeyDown(key);
    }

    private void OnKeyUp(object? sender, InputKeyEventArgs e)
    {
        if (_feeding && InputFeeder.TryMap(e.Key, out var key)) ReleaseKey(key);
    }

    // Two keyboard keys may name one engine key (1 and the keypad's 1): it is up once both are.
    private void ReleaseKey(EngineKey key)
    {
        var keyboard = Keyboard.GetState();
        foreach (var k in keyboard.GetPressedKeys())
            if (InputFeeder.TryMap(k, out var other) && other == key) return;
        _input.KeyUp(key);
    }

    private void UpdatePads(bool focused)
    {
        for (var slot = 0; slot < _padConnected.Length; slot++)
        {
            var state = GamePad.GetState(slot, GamePadDeadZone.None);
            if (state.IsConnected != _padConnected[slot])
            {
                _padConnected[slot] = state.IsConnected;
                if (state.IsConnected)
                {
                    var name = GamePad.GetCapabilities(slot).DisplayName;
                    name = string.IsNullOrWhiteSpace(name) ? $"controller {slot + 1}" : name;
                    _input.PadConnected(slot, name);
                    _log.Info($"controller connected: {name}");
                }
                else
                {
                    var name = _input.Pad(slot)?.Name ?? $"controller {slot + 1}";
                    _input.PadDisconnected(slot);
                    _log.Info($"controller disconnected: {name}");
                }
            }
            if (!state.IsConnected || !focused) continue;
            foreach (var (pad, engine) in PadButtons)
            {
                if (state.IsButtonDown(pad)) _input.PadButtonDown(slot, engine);
                else _input.PadButtonUp(slot, engine);
            }
            var stick = state.ThumbSticks.Left;
            _input.PadStick(slot, stick.X, stick.Y);
        }
    }

    public void Dispose()
    {
        _window.KeyDown -= OnKeyDown;
        _window.KeyUp -= OnKeyUp;
        _mouseEvents?.Dispose();
    }
}
