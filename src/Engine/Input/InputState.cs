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

    public int ScreenWidth { get; set; } = 1280;

    public int ScreenHeight { get; set; } = 720;

    public bool PointerDown { get; private set; }

    public Vector2 PointerPosition { get; private set; }

    /// <summary>True while the current press belongs to the UI (it started on an interactable element).</summary>
    public bool PointerCapturedByUi { get; set; }

    /// <summary>Touches the game sees: the pointer, unless the UI took it.</summary>
    public int TouchCount => PointerDown && !PointerCapturedByUi ? 1 : 0;

    public Vector2 FirstTouchPosition => PointerPosition;

    public void SetPointer(Vector2 position, bool down)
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
        if (held && !_held[(int)key]) _pressed[(int)key] = true;
        _held[(int)key] = held;
    }

    /// <summary>Releases everything (the window lost focus).</summary>
    public void ReleaseAll()
    {
        Array.Clear(_held);
        Array.Clear(_pressed);
        PointerDown = false;
        PointerCapturedByUi = false;
    }

    /// <summary>End of frame: press edges are consumed.</summary>
    public void EndFrame() => Array.Clear(_pressed);
}
