using System.Numerics;

namespace Zorvik.Engine.Input;

/// <summary>Pad buttons the game reads, named by their place on a standard pad (A the lower face button).</summary>
public enum PadButton
{
    A,
    B,
    X,
    Y,
    Start,
    Back,
    DPadUp,
    DPadDown,
    DPadLeft,
    DPadRight,
    LeftShoulder,
    RightShoulder,
}

/// <summary>One connected controller as the host reported it: held buttons, this frame's presses and the left stick.</summary>
public sealed class Gamepad
{
    /// <summary>A stick pushed this far counts as using the pad (for prompts), well past any dead zone.</summary>
    public const float UseThreshold = 0.5f;

    // A reading a little past 1 is rounding on some pads; beyond this it is nonsense.
    private const float AxisLimit = 1.001f;

    private static readonly int ButtonCount = Enum.GetValues<PadButton>().Length;

    private readonly bool[] _held = new bool[ButtonCount];
    private readonly bool[] _pressed = new bool[ButtonCount];

    internal Gamepad(int slot, string name)
    {
        Slot = slot;
        Name = name;
    }

    /// <summary>The host's number for the pad; stays with it until it is unplugged.</summary>
    public int Slot { get; }

    public string Name { get; }

    /// <summary>The left stick, each axis in [-1, 1] with +y up; zero while the pad reports nonsense (NaN, out of range).</summary>
    public Vector2 LeftStick { get; private set; }

    /// <summary>The last reading was not a stick position at all.</summary>
    public bool StickInvalid { get; private set; }

    public bool IsHeld(PadButton button) => _held[(int)button];

    public bool WasPressed(PadButton button) => _pressed[(int)button];

    internal bool Press(PadButton button)
    {
        if (_held[(int)button]) return false;
        _held[(int)button] = true;
        _pressed[(int)button] = true;
        return true;
    }

    internal bool Release(PadButton button)
    {
        if (!_held[(int)button]) return false;
        _held[(int)button] = false;
        return true;
    }

    internal void SetStick(float x, float y)
    {
        StickInvalid = !IsAxis(x) || !IsAxis(y);
        LeftStick = StickInvalid ? Vector2.Zero : new Vector2(Math.Clamp(x, -1f, 1f), Math.Clamp(y, -1f, 1f));
    }

    private static bool IsAxis(float v) => float.IsFinite(v) && MathF.Abs(v) <= AxisLimit;

    internal void ReleaseAll()
    {
        Array.Clear(_held);
        Array.Clear(_pressed);
        LeftStick = Vector2.Zero;
    }

    internal void EndFrame() => Array.Clear(_pressed);
}
