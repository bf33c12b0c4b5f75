using Zorvik.Desktop;
using Zorvik.Engine;
using Zorvik.Engine.Storage;

namespace Zorvik.Tests.Desktop;

/// <summary>The real game headless over a data folder whose files lead to a device that is always full.</summary>
public sealed class FullDiskTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    /// <summary>The game itself; a moment into play the settings' temp file starts to lead to the full device too.</summary>
    private sealed class FillingBoot(string settingsTemp, int fillAtFrame) : ISceneBoot
    {
        private readonly GameSceneBoot _game = new();
        private int _frames;

        public void Boot(GameRuntime runtime, HostOptions options) => _game.Boot(runtime, options);

        public bool QuitRequested
        {
            get
            {
                if (++_frames == fillAtFrame) File.CreateSymbolicLink(settingsTemp, "/dev/full");
                return _game.QuitRequested;
            }
        }

        public void Shutdown() => _game.Shutdown();
    }

    [Fact]
    public void A_full_disk_at_start_and_during_play_never_stops_the_game()
    {
        File.CreateSymbolicLink(_temp.File(HostSession.LogFileName), "/dev/full");
        File.CreateSymbolicLink(_temp.File("events.jsonl"), "/dev/full");
        var output = new StringWriter();
        var error = new StringWriter();
        var boot = new FillingBoot(_temp.File(SettingsStore.FileName + ".tmp"), 30);

        var code = HostProgram.Run(["--headless", "--start", "round", "--autoplay", "--frames", "3600", "--seed", "3", "--data-dir", _temp.Path],
            output, error, () => boot);

        var stdout = output.ToString();
        Assert.True(code == HostProgram.ExitOk, $"exit {code}: {error}");
        Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)); // one notice for the log file
        Assert.Contains("zorvik.log", error.ToString());
        Assert.DoesNotContain("   at ", stdout + error);
        Assert.Single(stdout.Split('\n'), l => l.Contains("settings: could not write", StringComparison.Ordinal));
        Assert.Contains("STATE=Running", stdout);
        Assert.Contains("headless: 3600 frames", stdout);
    }
}
