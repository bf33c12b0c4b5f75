using Zorvik.Engine;

namespace Zorvik.Desktop;

/// <summary>
/// Builds what runs inside the runtime (the game, or a test scene). The host calls
/// <see cref="Boot"/> once after the runtime exists and before the first frame, and
/// <see cref="Shutdown"/> once at exit (also after a failed boot), with or without a window.
/// Booting includes activating the scene with the game's component injector.
/// </summary>
public interface ISceneBoot
{
    void Boot(GameRuntime runtime, HostOptions options);

    /// <summary>Polled after every frame; true ends the run cleanly.</summary>
    bool QuitRequested => false;

    /// <summary>The first screen a player acts on is up (the game's main menu); the host notes the first frame that shows it.</summary>
    bool AtFirstScreen => true;

    /// <summary>True when losing the window's focus must not pause the game (a replay, or a run being recorded).</summary>
    bool PlaysOnWithoutFocus => false;

    /// <summary>Just before each frame (a replay feeds what comes before the frame's own updates).</summary>
    void BeforeFrame()
    {
    }

    /// <summary>Just after each frame (a recording notes the frame, a replay checks it).</summary>
    void AfterFrame()
    {
    }

    /// <summary>The run is over, before <see cref="Shutdown"/>: writes or reports what the run was for; returns the exit code.</summary>
    int Finish(TextWriter output) => HostProgram.ExitOk;

    /// <summary>Ends the game: disposes its container and lets it write what it keeps.</summary>
    void Shutdown();
}

public static class SceneBootExtensions
{
    /// <summary>Boots and warns about the one mistake that makes a scene silently stand still.</summary>
    public static void BootChecked(this ISceneBoot boot, GameRuntime runtime, HostOptions options)
    {
        boot.Boot(runtime, options);
        if (!runtime.Scene.IsActivated)
            runtime.Log.Warning($"{boot.GetType().Name} left the scene unactivated: no component will be created or updated");
    }
}
