using Zorvik.Engine;
using Zorvik.Engine.Scene;
using Zorvik.Rounds;
using Zorvik.World;

namespace Zorvik.Composition;

/// <summary>
/// Starts the game on a runtime: builds the scene objects the game scene's services refer to and
/// the composition over them. The host calls it once, before the first frame, and disposes the
/// result at exit. With <paramref name="waitForBackgroundWork"/> (headless runs, tests) each frame
/// waits for background work still running, so fixed frames take the same path on any machine.
/// </summary>
public static class GameBoot
{
    public static GameComposition Start(GameRuntime runtime, GamePaths paths, bool waitForBackgroundWork)
    {
        runtime.MainThread.WaitForBackgroundWork = waitForBackgroundWork;
        return GameComposition.Create(runtime, paths, CreateSceneReferences(runtime.Scene));
    }

    /// <summary>The course root with its generator, the food provider, the spiked ceiling and the tutor.</summary>
    public static SceneReferences CreateSceneReferences(Scene scene)
    {
        var course = scene.CreateObject("Course");
        var generator = course.AddComponent(new LevelGenerator());
        var mover = scene.CreateObject("Mover").AddComponent(new Mover());
        var food = scene.CreateObject("FoodProvider").AddComponent(new FoodProviderFromRuntime());
        var tutor = scene.CreateObject("Tutor").AddComponent(new Tutor());
        return new SceneReferences(generator, food, mover, tutor);
    }
}
