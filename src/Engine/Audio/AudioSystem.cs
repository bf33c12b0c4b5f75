namespace Zorvik.Engine.Audio;

/// <summary>Sources, the mixer and the output device.</summary>
public sealed class AudioSystem
{
    public AudioSystem(GameRuntime runtime)
    {
        Runtime = runtime;
    }

    public GameRuntime Runtime { get; }

    /// <summary>Called once per frame after the scene has updated: pushes volumes and state to the device.</summary>
    internal void Update()
    {
    }
}
