using R3;
using Zorvik.Engine.Input;
using Zorvik.Engine.Time;

namespace Zorvik.Players;

/// <summary>
/// Steering by keys, as bound (by default A or the left arrow steers left, D or the right arrow
/// steers right). A tap released before the frame still steers for that frame.
/// </summary>
public sealed class KeyboardInput : IDisposable
{
    private readonly InputState _input;
    private readonly KeyBindings _bindings;
    private readonly SteeringSource _source;
    private readonly IDisposable _polling;

    public KeyboardInput(InputService inputService, InputState input, KeyBindings bindings, GameClock clock)
    {
        _input = input;
        _bindings = bindings;
        _source = inputService.AddSource("keyboard");
        _polling = Observable.EveryUpdate(clock.Frames).Subscribe(this, static (_, self) => self.Poll());
    }

    public void Poll()
    {
        _source.SetLeft(Steers(InputAction.SteerLeft));
        _source.SetRight(Steers(InputAction.SteerRight));
    }

    private bool Steers(InputAction action) => _bindings.IsHeld(_input, action) || _bindings.WasPressed(_input, action);

    public void Dispose() => _polling.Dispose();
}
