using R3;
using Zorvik.Engine.Input;
using Zorvik.Engine.Time;

namespace Zorvik.Players;

/// <summary>
/// Steering by controller: the left stick pushed past the dead zone, or the D-pad, on any pad that
/// is plugged in. A pad that reports nonsense (the engine zeroes such a stick) steers nothing.
/// </summary>
public sealed class GamepadInput : IDisposable
{
    /// <summary>How far the stick must lean sideways before it steers: worn sticks rest a little off centre.</summary>
    public const float DeadZone = 0.3f;

    private readonly InputState _input;
    private readonly SteeringSource _source;
    private readonly IDisposable _polling;

    public GamepadInput(InputService inputService, InputState input, GameClock clock)
    {
        _input = input;
        _source = inputService.AddSource("gamepad");
        _polling = Observable.EveryUpdate(clock.Frames).Subscribe(this, static (_, self) => self.Poll());
    }

    public void Poll()
    {
        var left = false;
        var right = false;
        foreach (var pad in _input.Pads)
        {
            var x = pad.LeftStick.X;
            left |= x <= -DeadZone || Held(pad, PadButton.DPadLeft);
            right |= x >= DeadZone || Held(pad, PadButton.DPadRight);
        }
        _source.SetLeft(left);
        _source.SetRight(right);
    }

    private static bool Held(Gamepad pad, PadButton button) => pad.IsHeld(button) || pad.WasPressed(button);

    public void Dispose() => _polling.Dispose();
}
