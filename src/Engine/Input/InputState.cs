using System.Numerics;

namespace Zorvik.Engine.Input;

/// <summary>Keys the game reads; the desktop host maps its keyboard onto these.</summary>
public enum Key
{
    A,
    D,
    W,
    S,
    Left,
    Right,
    Up,
    Down,
    Enter,
    Space,
    Escape,
    P,
    Tab,
    D1,
    D2,
    D3,
    D4,
    D5,
    D6,
    D7,
    D8,
    D9,
}

/// <summary>
/// Input handed to the game as data: the host (window, autoplay or a test) writes it before each
/// frame. The pointer is the mouse or a finger; a press that lands on interactable UI is taken by the UI.
/// </summary>
public sealed class InputState
{
    private readonly bool[] _held = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] _pressed = new bool[Enum.GetValues<Key>().Length];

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

    /// <summary>Every held key as one bit per <see cref="Key"/>.</summary>
    public uint HeldMask
    {
        get
        {
            var mask = 0u;
            for (var i = 0; i < _held.Length; i++)
                if (_held[i]) mask |= 1u << i;
            return mask;
        }
    }

    /// <summary>A recorded frame's input: held keys (as <see cref="HeldMask"/>), pointer and screen size.</summary>
    public void SetRecorded(uint heldMask, Vector2 pointer, bool pointerDown, int screenWidth, int screenHeight)
    {
        _screenWidth = screenWidth;
        _screenHeight = screenHeight;
        for (var i = 0; i < _held.Length; i++) Hold((Key)i, (heldMask & (1u << i)) != 0);
        Point(pointer, pointerDown);
    }

    public bool PointerDown { get; private set; }

    public Vector2 PointerPosition { get; private set; }

    /// <summary>True while the current press belongs to the UI (it started on an interactable element).</summary>
    public bool PointerCapturedByUi { get; set; }

    /// <summary>Touches the game sees: the pointer, unless the UI took it.</summary>
    public int TouchCount => PointerDown && !PointerCapturedByUi ? 1 : 0;

    public Vector2 FirstTouchPosition => PointerPosition;

    public void SetPointer(Vector2 position, bool down)
    {
        if (!RecordedOnly) Point(position, down);
    }

    private void Point(Vector2 position, bool down)
    {
        PointerPosition = position;
        if (!down) PointerCapturedByUi = false;
        PointerDown = down;
    }

    public bool IsHeld(Key key) => _held[(int)key];

    /// <summary>True in the frame the key went down.</summary>
    public bool WasPressed(Key key) => _pressed[(int)key];

    public void SetKey(Key key, bool held)
    {
        if (!RecordedOnly) Hold(key, held);
    }

    private void Hold(Key key, bool held)
    {
        if (held && !_held[(int)key]) _pressed[(int)key] = true;
        _held[(int)key] = held;
    }

    /// <summary>Releases everything (the window lost focus).</summary>
    public void ReleaseAll()
    {
        if (RecordedOnly) return;
        Array.Clear(_held);
        Array.Clear(_pressed);
        PointerDown = false;
        PointerCapturedByUi = false;
    }

    /// <summary>End of frame: press edges are consumed.</summary>
    public void EndFrame() => Array.Clear(_pressed);
}
