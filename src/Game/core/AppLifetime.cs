namespace Zorvik.Core;

/// <summary>Lets the game ask the host to end the run (the pause menu's quit).</summary>
public sealed class AppLifetime
{
    public bool QuitRequested { get; private set; }

    public void RequestQuit() => QuitRequested = true;
}
