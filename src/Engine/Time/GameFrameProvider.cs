using R3;
using R3.Collections;

namespace Zorvik.Engine.Time;

/// <summary>
/// R3 frame provider ticked once per game frame from the engine loop, so every-frame
/// streams and next-frame waits run on the game thread in step with the scene.
/// </summary>
public sealed class GameFrameProvider : FrameProvider
{
    private FreeListCore<IFrameRunnerWorkItem> _items;
    private long _frameCount;

    public GameFrameProvider()
    {
        _items = new FreeListCore<IFrameRunnerWorkItem>(this);
    }

    public override long GetFrameCount() => _frameCount;

    public override void Register(IFrameRunnerWorkItem callback) => _items.Add(callback, out _);

    /// <summary>Advances the frame count, then runs every registered item once.</summary>
    public void Tick()
    {
        _frameCount++;
        var span = _items.AsSpan();
        for (var i = 0; i < span.Length; i++)
        {
            var item = span[i];
            if (item == null) continue;
            try
            {
                if (!item.MoveNext(_frameCount)) _items.Remove(i);
            }
            catch (Exception ex)
            {
                _items.Remove(i);
                ObservableSystem.GetUnhandledExceptionHandler().Invoke(ex);
            }
        }
    }
}
