/*
 * Runs HostProgram headless and checks what a run leaves behind: exit code, console text, log,
 * settings and frame statistics. Most tests go through Run with a RecordingBoot in place of the
 * game, and read that boot's counters and runtime once the run is over. The data folder is a
 * TempFolder that belongs to the one test instance and is removed in Dispose. The test scene case
 * calls the host directly, because no boot may be requested there.
 */
using System.Text.Json.Nodes;
using Zorvik.Desktop;
using Zorvik.Engine.Random;

namespace Zorvik.Tests.Desktop;

public sealed class HeadlessRunTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose()
    {
        _temp.Dispose();
    }

    /// <summary>
    /// The factory hands out the caller's own boot, so its state can still be inspected after the
    /// host has finished with it.
    /// </summary>
    private (int Code, string Output, string Error) Run(RecordingBoot boot, params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = HostProgram.Run(args, output, error, () => boot);
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public void Runs_exactly_the_frames_asked_for_then_shuts_down_and_leaves_log_and_settings_in_the_data_folder()
    {
        var boot = new RecordingBoot();

        var (code, output, error) = Run(boot, "--headless", "--frames", "120", "--seed", "7", "--data-dir", _temp.Path);

        Assert.Equal(HostProgram.ExitOk, code);
        Assert.Equal("", error);
        Assert.Equal((1, 1), (boot.Boots, boot.Shutdowns));
        Assert.Equal(120, boot.UpdatesSeen);
        // Headless time advances by a fixed step, not by the wall clock: 120 frames at 1/60 s make
        // 2 s.
        Assert.Equal(2.0, boot.Runtime!.Clock.Time, 3);
        // The next draw must equal the first draw of a fresh generator with seed 7. That proves
        // the seed arrived, and it holds only while nothing draws from the runtime's generator
        // during the run.
        Assert.Equal(new GameRandom(7).NextUInt(), boot.Runtime.Random.NextUInt());

        var log = File.ReadAllText(Path.Combine(_temp.Path, HostSession.LogFileName));
        Assert.Contains("[info] headless: 120 frames, 2.00 s of game time", log);
        Assert.Contains("[info] headless: 120 frames", output);
        // What the game wrote while shutting down reached the settings file.
        var settings = JsonNode.Parse(File.ReadAllText(Path.Combine(_temp.Path, "settings.json")))!;
        Assert.Equal(1, (int)settings["test.shutdown"]!);
    }

    /// <summary>Saves go to the disk beside the frames; whatever ends the run, the newest one is there afterwards.</summary>
    [Theory]
    [InlineData(int.MaxValue, HostProgram.ExitOk, 90)]
    [InlineData(40, HostProgram.ExitFailed, 40)]
    public void The_newest_save_is_on_disk_when_a_run_ends_or_fails(int failAtFrame, int expectedCode, int lastFrame)
    {
        // The first row never fails and ends with frame 90. In the second, frame 40 stores its
        // number and then throws, so 40 is the newest save. Shutdown adds its own value in both,
        // after the last frame.
        var boot = new RecordingBoot { SaveEachFrame = true, FailAtFrame = failAtFrame };

        var (code, _, _) = Run(boot, "--headless", "--frames", "90", "--data-dir", _temp.Path);

        Assert.Equal(expectedCode, code);
        var settings = JsonNode.Parse(File.ReadAllText(Path.Combine(_temp.Path, "settings.json")))!;
        Assert.Equal((lastFrame, 1), ((int)settings[RecordingBoot.FrameKey]!, (int)settings["test.shutdown"]!));
        // Saves pass through a temporary file, and none may be left behind even when the run
        // fails.
        Assert.Empty(Directory.GetFiles(_temp.Path, "settings.json.tmp*"));
    }

    [Fact]
    public void Stats_write_one_csv_line_per_frame_with_times_allocations_and_collections()
    {
        // The runs folder is not created here, so the host has to create it.
        var stats = Path.Combine(_temp.Path, "runs", "frames.csv");

        var (code, _, error) = Run(new RecordingBoot(), "--headless", "--frames", "120", "--data-dir", _temp.Path, "--stats", stats);

        Assert.Equal((HostProgram.ExitOk, ""), (code, error));
        var lines = File.ReadAllLines(stats);
        Assert.Equal(FrameStats.Header, lines[0]);
        // The literal pins the column names: if the constant changed, the comparison above would
        // still pass, but readers of the file would break.
        Assert.Equal("frame,game_time,update_ms,draw_ms,allocated_bytes,gen0,gen1,gen2", lines[0]);
        // One header line and 120 frames.
        Assert.Equal(121, lines.Length);
        var rows = lines.Skip(1).Select(l => l.Split(',')).ToArray();
        Assert.All(rows, r => Assert.Equal(8, r.Length));
        Assert.Equal(Enumerable.Range(1, 120).Select(i => i.ToString()), rows.Select(r => r[0]));
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        Assert.Equal(2.0, double.Parse(rows[^1][1], inv), 3);
        // A headless run draws nothing, so the draw time has to be exactly 0, while update time
        // and allocated bytes need only be non-negative.
        Assert.All(rows, r => Assert.True(double.Parse(r[2], inv) >= 0 && double.Parse(r[3], inv) == 0 && long.Parse(r[4], inv) >= 0));
        // Columns 5 to 7 count collections since the start, so each row is compared with the next
        // and may not fall. The collections of one frame are the difference between two rows.
        for (var g = 5; g <= 7; g++)
            Assert.True(rows.Zip(rows.Skip(1)).All(p => long.Parse(p.First[g], inv) <= long.Parse(p.Second[g], inv)), $"column {g} is cumulative");
    }

    [Fact]
    public void A_stats_file_that_cannot_be_written_is_named_and_nothing_runs()
    {
        Directory.CreateDirectory(_temp.Path);
        var boot = new RecordingBoot();

        // The stats path is the data folder itself, and a folder cannot be opened as a file. This
        // has to be found before the boot, hence the zero boots below.
        var (code, _, error) = Run(boot, "--headless", "--frames", "5", "--data-dir", _temp.Path, "--stats", _temp.Path);

        Assert.Equal(HostProgram.ExitUsage, code);
        Assert.StartsWith($"zorvik: the stats file '{_temp.Path}' cannot be written", error);
        Assert.Equal(0, boot.Boots);
    }

    [Fact]
    public void A_game_that_asks_to_quit_ends_the_run_before_its_last_frame()
    {
        // The boot asks to quit once it has seen 25 updates. Exactly 25 below means the host heeds
        // the request before running another frame.
        var boot = new RecordingBoot { QuitAfterFrames = 25 };

        var (code, output, _) = Run(boot, "--headless", "--frames", "1000", "--data-dir", _temp.Path);

        Assert.Equal(HostProgram.ExitOk, code);
        Assert.Equal(25, boot.UpdatesSeen);
        Assert.Equal(1, boot.Shutdowns);
        Assert.Contains("headless: 25 frames", output);
    }

    [Fact]
    public void A_data_folder_that_cannot_be_used_is_reported_and_settings_live_in_memory()
    {
        Directory.CreateDirectory(_temp.Path);
        // A plain file takes the name, so no folder can be made or used there. The run must carry
        // on without it and leave the file's text alone.
        var notAFolder = Path.Combine(_temp.Path, "taken");
        File.WriteAllText(notAFolder, "a file, not a folder");
        var boot = new RecordingBoot();

        var (code, output, _) = Run(boot, "--headless", "--frames", "3", "--data-dir", notAFolder);

        Assert.Equal(HostProgram.ExitOk, code);
        Assert.Contains($"[warn] data folder '{notAFolder}' cannot be used", output);
        Assert.Contains("settings are kept in memory", output);
        Assert.Null(boot.Runtime!.Settings.FilePath);
        // The value written at shutdown can still be read, so settings work in memory although
        // they have no file.
        Assert.Equal(1, boot.Runtime.Settings.GetInt("test.shutdown"));
        Assert.Equal("a file, not a folder", File.ReadAllText(notAFolder));
    }

    [Fact]
    public void A_boot_that_fails_is_logged_with_its_cause_exits_1_and_is_still_shut_down()
    {
        // RecordingBoot stores its runtime before it throws, so the shutdown that follows can
        // still write settings.
        var boot = new RecordingBoot { FailOnBoot = new InvalidOperationException("the level asset is missing") };

        var (code, output, _) = Run(boot, "--headless", "--frames", "10", "--data-dir", _temp.Path);

        Assert.Equal(HostProgram.ExitFailed, code);
        Assert.Equal(1, boot.Shutdowns);
        Assert.Contains("[error] stopped by an error: System.InvalidOperationException: the level asset is missing", output);
        Assert.Contains("the level asset is missing", File.ReadAllText(Path.Combine(_temp.Path, HostSession.LogFileName)));
    }

    [Fact]
    public void The_test_scene_runs_a_minute_of_game_time_headless()
    {
        var output = new StringWriter();

        // The factory throws because the test scene must never ask for it. The start mode is
        // ignored with a warning and does not fail the run; 3600 frames at 1/60 s give the minute.
        var code = HostProgram.Run(["--headless", "--frames", "3600", "--data-dir", _temp.Path, "--start", "rush", "--test-scene"], output, new StringWriter(),
            () => throw new InvalidOperationException("the test scene replaces the game's boot"));

        Assert.Equal(HostProgram.ExitOk, code);
        Assert.Contains("test scene ready", output.ToString());
        Assert.Contains("headless: 3600 frames, 60.00 s of game time", output.ToString());
        Assert.Contains("[warn] --start rush is not available in the test scene", output.ToString());
    }
}
