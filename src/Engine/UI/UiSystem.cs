namespace Zorvik.Engine.UI;

/// <summary>Views, popups and widgets over the scene; takes pointer presses that land on interactable UI.</summary>
public sealed class UiSystem
{
    public UiSystem(GameRuntime runtime)
    {
        Runtime = runtime;
    }

    public GameRuntime Runtime { get; }

    /// <summary>Routes this frame's pointer to the widgets (runs before the game reads input).</summary>
    internal void ProcessInput()
    {
    }
}
