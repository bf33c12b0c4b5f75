using R3;
using Zorvik.Engine.Input;
using Zorvik.Engine.Time;

namespace Zorvik.Players;

/// <summary>Steering by keys: A or the left arrow steers left, D or the right arrow steers right.</summary>
public sealed class KeyboardInput : IDisposable
{
    private readonly InputState _input;
    private readonly SteeringSource _source;
    private readonly IDisposable _polling;

    public KeyboardInput(InputService inputService, InputState input, GameClock clock)
    {
        _input = input;
        _source = inputService.AddSource("keyboard");
        _polling = Observable.EveryUpdate(clock.Frames).Subscribe(_ => Poll());
    }

    public void Poll()
    {
        _source.SetLeft(_input.IsHeld(Key.A) || _input.IsHeld(Key.Left));
        _source.SetRight(_input.IsHeld(Key.D) || _input.IsHeld(Key.Right));
    }

    public void Dispose() => _polling.Dispose();
}
