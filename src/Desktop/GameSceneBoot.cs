using R3;
using Zorvik.Composition;
using Zorvik.Core;
using Zorvik.Engine;

namespace Zorvik.Desktop;

/// <summary>Runs the game itself inside the host: its scene, screens and composition.</summary>
public sealed class GameSceneBoot : ISceneBoot
{
    private GameScene? _game;

    public void Boot(GameRuntime runtime, HostOptions options)
    {
        // A failure inside a stream must reach the game's log, not vanish on the console.
        ObservableSystem.RegisterUnhandledExceptionHandler(ex => runtime.Log.Error($"unhandled error in a game stream: {ex}"));
        // Headless runs take the same path on any machine: each frame waits for background start-up work.
        runtime.MainThread.WaitForBackgroundWork = options.Headless;
        var start = options.Start switch
        {
            StartMode.Round => StartCommand.Round,
            StartMode.Rush => StartCommand.Rush,
            _ => StartCommand.None,
        };
        // The settings file sits in the data folder the host settled on (none when it runs in memory).
        var dataDirectory = runtime.Settings.FilePath is { } file ? Path.GetDirectoryName(file) : null;
        var paths = new GamePaths(dataDirectory, GamePaths.DefaultContentDirectory)
        {
            CacheDirectory = GamePaths.DefaultCacheDirectory(Environment.GetEnvironmentVariable),
        };
        _game = GameScene.Build(runtime, paths, new GameOptions(start, options.Autoplay));
    }

    public bool QuitRequested => _game?.Lifetime.QuitRequested ?? false;

    public bool AtFirstScreen => _game?.Game.GameState.CurrentValue == Game.State.Menu;

    public void ResumeAfterFocusLoss(GameRuntime runtime)
    {
        if (_game?.Pause is { } pause) pause.ResumeAfterFocusLoss();
        else runtime.Clock.SetPaused(false);
    }

    public void Shutdown()
    {
        _game?.Dispose();
        _game = null;
    }
}
