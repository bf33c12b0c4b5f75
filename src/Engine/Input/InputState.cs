using System.Numerics;
using R3;

namespace Zorvik.Engine.Input;

/// <summary>Keys the game reads; the desktop host maps its keyboard onto these.</summary>
/// <remarks>The names are stored (key bindings in the settings file): rename none of them.</remarks>
public enum Key
{
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    Left, Right, Up, Down,
    Enter, Space, Escape, Tab, Backspace,
    LeftShift, RightShift, LeftControl, RightControl,
    Insert, Delete, Home, End, PageUp, PageDown,
    Comma, Period, Semicolon, Quote, Slash, Backslash, Minus, Equals, OpenBracket, CloseBracket, Grave,
}

/// <summary>The kind of device a player last pressed something on; prompts name its controls.</summary>
public enum InputDevice
{
    Keyboard,
    Mouse,
    Gamepad,
}

public enum InputEventKind : byte
{
    KeyDown,
    KeyUp,
    PointerDown,
    PointerUp,
    PadButtonDown,
    PadButtonUp,
}

/// <summary>One press or release, in the order the devices reported them.</summary>
public readonly record struct InputEvent(InputEventKind Kind, Key Key, PadButton Button, int Pad, Vector2 Position);

/// <summary>
/// Input handed to the game as data. The host (window, a test) reports what the devices did as
/// events, in order, between frames; the game reads them as the events of this frame and as the
/// state they leave behind. A press and release that both arrive before one frame still count as
/// a press (<see cref="WasPressed"/>, <see cref="Events"/>), so a quick tap is never lost.
/// The pointer is the mouse or a finger; a press that lands on interactable UI is taken by the UI.
/// </summary>
public sealed class InputState
{
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;

    private readonly bool[] _held = new bool[KeyCount];
    private readonly bool[] _pressed = new bool[KeyCount];
    private readonly List<InputEvent> _events = new();
    private readonly List<Gamepad> _pads = new();
    private readonly ReactiveProperty<bool> _focused = new(true);
    private readonly ReactiveProperty<InputDevice> _lastDevice = new(InputDevice.Keyboard);
    private readonly Subject<PadLoss> _padLost = new();
    private bool _touchedThisFrame;
    private Vector2 _touchPosition;

    private int _screenWidth = 1280;
    private int _screenHeight = 720;

    /// <summary>
    /// While set, devices write nothing here (a replay feeds what was recorded through
    /// <see cref="SetRecorded"/>), and losing focus releases nothing.
    /// </summary>
    public bool RecordedOnly { get; set; }

    public int ScreenWidth
    {
        get => _screenWidth;
        set
        {
            if (!RecordedOnly) _screenWidth = value;
        }
    }

    public int ScreenHeight
    {
        get => _screenHeight;
        set
        {
            if (!RecordedOnly) _screenHeight = value;
        }
    }

    /// <summary>
    /// Every key held, or pressed this frame, as one bit per <see cref="Key"/>: a tap that went down
    /// and up before the frame is recorded as held for that frame, as the game read it.
    /// </summary>
    public UInt128 HeldMask
    {
        get
        {
            var mask = UInt128.Zero;
            for (var i = 0; i < _held.Length; i++)
                if (_held[i] || _pressed[i]) mask |= UInt128.One << i;
            return mask;
        }
    }

    /// <summary>A recorded frame's input: held keys (as <see cref="HeldMask"/>), pointer and screen size.</summary>
    public void SetRecorded(UInt128 heldMask, Vector2 pointer, bool pointerDown, int screenWidth, int screenHeight)
    {
        _screenWidth = screenWidth;
        _screenHeight = screenHeight;
        for (var i = 0; i < _held.Length; i++)
        {
            if ((heldMask & (UInt128.One << i)) != UInt128.Zero) PressKey((Key)i);
            else ReleaseKey((Key)i);
        }
        PointerPosition = pointer;
        if (pointerDown) PressPointer(pointer);
        else ReleasePointer(pointer);
    }

    /// <summary>This frame's presses and releases, oldest first.</summary>
    public IReadOnlyList<InputEvent> Events => _events;

    public bool IsHeld(Key key) => _held[(int)key];

    /// <summary>True in the frame the key went down (also when it came up again before the frame).</summary>
    public bool WasPressed(Key key) => _pressed[(int)key];

    /// <summary>Whether the window has the keyboard focus; false lets go of everything held.</summary>
    public ReadOnlyReactiveProperty<bool> Focused => _focused;

    public bool HasFocus => _focused.CurrentValue;

    /// <summary>The window gained or lost focus (repeats of the same state are ignored).</summary>
    public void SetFocus(bool focused)
    {
        if (focused == _focused.CurrentValue) return;
        if (!focused && !RecordedOnly) ReleaseAll();
        _focused.Value = focused;
    }

    public ReadOnlyReactiveProperty<InputDevice> LastDevice => _lastDevice;

    /// <summary>The pad last pressed on, or -1.</summary>
    public int LastPad { get; private set; } = -1;

    public void KeyDown(Key key)
    {
        if (!RecordedOnly) PressKey(key);
    }

    public void KeyUp(Key key)
    {
        if (!RecordedOnly) ReleaseKey(key);
    }

    private void PressKey(Key key)
    {
        var i = (int)key;
        _lastDevice.Value = InputDevice.Keyboard;
        // Held already: a key repeat, not a new press.
        if (_held[i]) return;
        _held[i] = true;
        _pressed[i] = true;
        _events.Add(new InputEvent(InputEventKind.KeyDown, key, default, -1, PointerPosition));
    }

    private void ReleaseKey(Key key)
    {
        var i = (int)key;
        if (!_held[i]) return;
        _held[i] = false;
        _events.Add(new InputEvent(InputEventKind.KeyUp, key, default, -1, PointerPosition));
    }

    /// <summary>Reports a key's state as a snapshot (a change becomes a press or a release).</summary>
    public void SetKey(Key key, bool held)
    {
        if (held) KeyDown(key);
        else KeyUp(key);
    }

    public bool PointerDown { get; private set; }

    public Vector2 PointerPosition { get; private set; }

    /// <summary>True while the current press belongs to the UI (it started on an interactable element).</summary>
    public bool PointerCapturedByUi { get; set; }

    /// <summary>Touches the game sees: the pointer, unless the UI took it; a tap within one frame counts for that frame.</summary>
    public int TouchCount => (PointerDown && !PointerCapturedByUi) || _touchedThisFrame ? 1 : 0;

    public Vector2 FirstTouchPosition => PointerDown || !_touchedThisFrame ? PointerPosition : _touchPosition;

    public void PointerMoved(Vector2 position)
    {
        if (!RecordedOnly) PointerPosition = position;
    }

    public void PointerPressed(Vector2 position)
    {
        if (!RecordedOnly) PressPointer(position);
    }

    public void PointerReleased(Vector2 position)
    {
        if (!RecordedOnly) ReleasePointer(position);
    }

    private void PressPointer(Vector2 position)
    {
        PointerPosition = position;
        _lastDevice.Value = InputDevice.Mouse;
        if (PointerDown) return;
        PointerDown = true;
        _events.Add(new InputEvent(InputEventKind.PointerDown, default, default, -1, position));
    }

    private void ReleasePointer(Vector2 position)
    {
        PointerPosition = position;
        if (!PointerDown) return;
        PointerDown = false;
        _events.Add(new InputEvent(InputEventKind.PointerUp, default, default, -1, position));
    }

    /// <summary>Reports the pointer as a snapshot: it moves there, and a change of the button is a press or a release.</summary>
    public void SetPointer(Vector2 position, bool down)
    {
        if (down) PointerPressed(position);
        else PointerReleased(position);
    }

    /// <summary>A press the UI did not take, seen by the game this frame even if it was already released (the UI's routing calls it).</summary>
    internal void TouchedAt(Vector2 position)
    {
        _touchedThisFrame = true;
        _touchPosition = position;
    }

    /// <summary>Connected pads, in the order they arrived.</summary>
    public IReadOnlyList<Gamepad> Pads => _pads;

    /// <summary>A pad went away; <see cref="PadLoss.WasInUse"/> when it was the device last used.</summary>
    public Observable<PadLoss> PadLost => _padLost;

    public Gamepad? Pad(int slot)
    {
        foreach (var p in _pads)
            if (p.Slot == slot) return p;
        return null;
    }

    public Gamepad? PadConnected(int slot, string name)
    {
        if (RecordedOnly) return null;
        var pad = Pad(slot);
        if (pad != null) return pad;
        pad = new Gamepad(slot, name);
        _pads.Add(pad);
        return pad;
    }

    public void PadDisconnected(int slot)
    {
        var pad = Pad(slot);
        if (pad == null) return;
        _pads.Remove(pad);
        var inUse = _lastDevice.CurrentValue == InputDevice.Gamepad && LastPad == slot;
        if (inUse)
        {
            LastPad = -1;
            _lastDevice.Value = InputDevice.Keyboard;
        }
        _padLost.OnNext(new PadLoss(slot, pad.Name, inUse));
    }

    public void PadButtonDown(int slot, PadButton button)
    {
        var pad = RecordedOnly ? null : Pad(slot);
        if (pad == null || !pad.Press(button)) return;
        UsedPad(slot);
        _events.Add(new InputEvent(InputEventKind.PadButtonDown, default, button, slot, PointerPosition));
    }

    public void PadButtonUp(int slot, PadButton button)
    {
        var pad = Pad(slot);
        if (pad == null || !pad.Release(button)) return;
        _events.Add(new InputEvent(InputEventKind.PadButtonUp, default, button, slot, PointerPosition));
    }

    /// <summary>The left stick's reading, each axis in [-1, 1] with +y up; nonsense readings steer nothing.</summary>
    public void PadStick(int slot, float x, float y)
    {
        var pad = RecordedOnly ? null : Pad(slot);
        if (pad == null) return;
        pad.SetStick(x, y);
        if (pad.LeftStick.Length() >= Gamepad.UseThreshold) UsedPad(slot);
    }

    /// <summary>Any pad's button went down this frame.</summary>
    public bool WasPadPressed(PadButton button)
    {
        foreach (var p in _pads)
            if (p.WasPressed(button)) return true;
        return false;
    }

    public bool IsPadHeld(PadButton button)
    {
        foreach (var p in _pads)
            if (p.IsHeld(button)) return true;
        return false;
    }

    private void UsedPad(int slot)
    {
        LastPad = slot;
        _lastDevice.Value = InputDevice.Gamepad;
    }

    /// <summary>Releases everything (the window lost focus).</summary>
    public void ReleaseAll()
    {
        if (RecordedOnly) return;
        for (var i = 0; i < _held.Length; i++)
            if (_held[i]) ReleaseKey((Key)i);
        Array.Clear(_pressed);
        if (PointerDown) ReleasePointer(PointerPosition);
        PointerCapturedByUi = false;
        _touchedThisFrame = false;
        foreach (var p in _pads) p.ReleaseAll();
    }

    /// <summary>End of frame: this frame's events and press edges are consumed.</summary>
    public void EndFrame()
    {
        Array.Clear(_pressed);
        _events.Clear();
        _touchedThisFrame = false;
        foreach (var p in _pads) p.EndFrame();
    }
}

/// <summary>A pad went away; <paramref name="WasInUse"/> when it was the device the player last used.</summary>
public readonly record struct PadLoss(int Slot, string Name, bool WasInUse);
