using Zorvik.Engine.Scene;
using Zorvik.Players;

namespace Zorvik.Replays;

/// <summary>Stands where the built-in player stands in a replay and acts what the file recorded.</summary>
public sealed class ReplayInput : Component
{
    public ReplayPlayback? playback;

    private SteeringSource? _steering;

    public void Init(InputService input) => _steering = input.AddSource("replay");

    protected override void Update()
    {
        if (_steering != null) playback?.Step(_steering);
    }
}
