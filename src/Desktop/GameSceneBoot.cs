/*
 * Connects the game scene to the host's run: it builds the scene from the command-line options
 * and, when asked, puts a replay recorder or a replay playback around the frames. A run that ends
 * normally goes through Boot, then frames between BeforeFrame and AfterFrame until QuitRequested
 * turns true or the host stops, then Finish for the exit code, then Shutdown. Finish has to come
 * before Shutdown, which drops the recorder that Finish writes out. Recorder and playback stay
 * null in an ordinary run, and the other members branch on that.
 */
using R3;
using Zorvik.Composition;
using Zorvik.Core;
using Zorvik.Engine;
using Zorvik.Replays;

namespace Zorvik.Desktop;

/// <summary>Runs the game itself inside the host: its scene, screens and composition.</summary>
public sealed class GameSceneBoot : ISceneBoot
{
    private GameScene? _game;
    private GameRuntime? _runtime;
    private HostOptions? _options;
    private ReplayRecorder? _recorder;
    private ReplayPlayback? _playback;

    public void Boot(GameRuntime runtime, HostOptions options)
    {
        // A failure inside a stream must reach the game's log, not vanish on the console.
        ObservableSystem.RegisterUnhandledExceptionHandler(ex => runtime.Log.Error($"unhandled error in a game stream: {ex}"));
        // Headless runs, recordings and replays take the same path on any machine: each frame waits for background start-up work.
        runtime.MainThread.WaitForBackgroundWork = options.Headless || options.RecordPath != null || options.Replay != null;
        _runtime = runtime;
        _options = options;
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
        // Read before GameScene.Build runs, so the replay header gets the settings as they stood
        // before the game could touch them.
        var startingSettings = runtime.Settings.Snapshot();
        _playback = options.Replay is { } replay ? new ReplayPlayback(replay) : null;
        // The scene takes the playback as an option, while Attach needs the finished scene; hence
        // the order make, build, attach. A playback also switches autoplay off, even if the
        // options ask for it.
        _game = GameScene.Build(runtime, paths, new GameOptions(start, options.Autoplay && _playback == null, _playback));
        _playback?.Attach(runtime, _game);
        if (options.RecordPath != null)
        {
            var mode = options.Start switch
            {
                StartMode.Round => ReplayMode.Round,
                StartMode.Rush => ReplayMode.Rush,
                _ => ReplayMode.Menu,
            };
            // HostProgram picks a seed for a recording when none was given, so 0 is used only if a
            // caller skips that step.
            var header = new ReplayHeader(ReplayFile.CurrentGameVersion, options.Seed ?? 0, mode, options.Autoplay, startingSettings);
            _recorder = ReplayRecorder.ForGame(runtime, header, _game);
        }
    }

    /// <summary>
    /// False before Boot, when both fields are null. A divergence ends the run too: HeadlessRunner
    /// reads this right after AfterFrame and leaves its loop in the same pass.
    /// </summary>
    public bool QuitRequested => (_game?.Lifetime.QuitRequested ?? false) || _playback?.DivergedAt != null;

    public bool PlaysOnWithoutFocus => _recorder != null || _playback != null;

    public void BeforeFrame()
    {
        _recorder?.BeforeFrame();
        _playback?.BeforeFrame();
    }

    public void AfterFrame()
    {
        _recorder?.AfterFrame();
        _playback?.AfterFrame();
    }

    /// <summary>
    /// A recording that cannot be written returns ExitFailed at once. For a playback, divergence is
    /// tested before a match; with neither, say a run stopped after 200 of 900 frames, the last
    /// line reports both numbers and the result is ExitFailed.
    /// </summary>
    public int Finish(TextWriter output)
    {
        if (_recorder != null && _options?.RecordPath is { } path)
        {
            var file = _recorder.Finish();
            try
            {
                file.Save(path);
                _runtime!.Log.Info($"replay of {file.Frames} frames written to '{path}'");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                _runtime!.Log.Error($"the replay '{path}' could not be written ({ex.Message})");
                return HostProgram.ExitFailed;
            }
        }
        if (_playback == null) return HostProgram.ExitOk;
        var frames = _runtime!.FrameNumber;
        if (_playback.DivergedAt is { } at)
        {
            output.WriteLine($"replay: diverged at frame {at}");
            return HostProgram.ExitDiverged;
        }
        if (_playback.Matched)
        {
            output.WriteLine($"replay: matched at frame {frames}");
            return HostProgram.ExitOk;
        }
        output.WriteLine($"replay: stopped at frame {frames} of {_playback.File.Frames}");
        return HostProgram.ExitFailed;
    }

    public bool AtFirstScreen => _game?.Game.GameState.CurrentValue == Game.State.Menu;

    /// <summary>
    /// Also called after a failed Boot, so either field may still be null. Clearing them makes a
    /// second call do nothing.
    /// </summary>
    public void Shutdown()
    {
        _recorder?.Dispose();
        _recorder = null;
        _game?.Dispose();
        _game = null;
    }
}
