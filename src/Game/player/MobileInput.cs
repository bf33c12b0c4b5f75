using R3;
using Zorvik.Engine.Input;
using Zorvik.Engine.Time;

namespace Zorvik.Players;

/// <summary>
/// Steering by touch (on the desktop, the held mouse button): a finger on the left half of the
/// window steers left, on the right half right; further fingers are ignored. Polls every frame
/// from its creation on, whether or not a level runs.
/// </summary>
public sealed class MobileInput : IDisposable
{
    private readonly InputState _input;
    private readonly SteeringSource _source;
    private readonly IDisposable _polling;
    private int _screenWidth = -1;

    public MobileInput(InputService inputService, InputState input, GameClock clock)
    {
        _input = input;
        _source = inputService.AddSource("touch");
        UpdateSplit();
        _polling = Observable.EveryUpdate(clock.Frames).Subscribe(_ => Poll());
    }

    /// <summary>Where the halves meet, in pixels: half the window width, rounded down.</summary>
    public int HalfScreenWidth { get; private set; }

    /// <summary>This source steers in some direction.</summary>
    public bool IsMoving => _source.IsSteering;

    /// <summary>One frame's reading; the frame loop calls it.</summary>
    public void Poll()
    {
        UpdateSplit();
        if (_input.TouchCount > 0)
        {
            var left = _input.FirstTouchPosition.X < HalfScreenWidth;
            _source.SetLeft(left);
            _source.SetRight(!left);
        }
        else if (IsMoving)
        {
            _source.SetRight(false);
            _source.SetLeft(false);
        }
    }

    // A phone's screen keeps its width; a desktop window is resized and goes fullscreen, so the
    // split follows the current width instead of the width at start.
    private void UpdateSplit()
    {
        if (_input.ScreenWidth == _screenWidth) return;
        _screenWidth = _input.ScreenWidth;
        HalfScreenWidth = _screenWidth / 2;
    }

    public void Dispose() => _polling.Dispose();
}
