/*
 * Runs the host program in this process, with its output and errors caught as text, and reads the
 * replay files it writes. Record plays a run with the built-in player into a file, Replay plays
 * that file with another data folder, and the match is judged by exit code and output line.
 * Further tests alter a recorded input, spoil a file in several ways, pass one through bytes and
 * record a run steered by keys. Each test has its own temporary folder, in which "recorded" and
 * "replayed" are kept apart so that stored data from one cannot help the other.
 */
using Zorvik.Desktop;
using Zorvik.Engine;
using Zorvik.Engine.Input;
using Zorvik.Replays;
using Zorvik.Tests.Desktop;

namespace Zorvik.Tests.Replays;

/// <summary>The whole game headless through the command line: record a run, play it back, damage it.</summary>
public sealed class ReplayRunTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// The boot comes as a factory, so a test can put its own in place of the game, to count starts
    /// or to press keys.
    /// </summary>
    private static (int Code, string Output, string Error) Run(Func<ISceneBoot> boot, params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = HostProgram.Run(args, output, error, boot);
        return (code, output.ToString(), error.ToString());
    }

    private static (int Code, string Output, string Error) Run(params string[] args) => Run(() => new GameSceneBoot(), args);

    /// <summary>
    /// The file is named after the start mode, so two recordings of one mode in a test would share
    /// a path. The data folder is kept between calls, and the ghost test relies on finding there
    /// what an earlier run stored.
    /// </summary>
    private string Record(string start, int frames, int seed)
    {
        var file = Path.Combine(_temp.Path, $"{start}.replay");
        var (code, _, error) = Run("--headless", "--start", start, "--autoplay", "--seed", $"{seed}", "--frames", $"{frames}",
            "--record", file, "--data-dir", Path.Combine(_temp.Path, "recorded"));
        // Comparing the error text together with the code puts the program's own message in the
        // failure when a recording goes wrong.
        Assert.Equal((HostProgram.ExitOk, ""), (code, error));
        return file;
    }

    private (int Code, string Output, string Error) Replay(string file) =>
        Run("--headless", "--replay", file, "--data-dir", Path.Combine(_temp.Path, "replayed"));

    [Theory]
    [InlineData("round", ReplayMode.Round, 3600)]
    [InlineData("rush", ReplayMode.Rush, 7200)]
    public void A_recorded_run_replays_to_the_same_state_with_input_only_from_the_file(string start, ReplayMode mode, int frames)
    {
        var file = Record(start, frames, seed: 11);

        var replay = ReplayFile.Load(file);
        Assert.Equal((11, mode, true, frames), (replay.Header.Seed, replay.Header.Mode, replay.Header.Autoplay, (int)replay.Frames));
        // A checkpoint falls at the end of each full interval, the last one included when the
        // frame count is a multiple of it.
        Assert.Equal(frames / ReplayRecorder.CheckpointFrames, replay.Checkpoints.Count);
        // The built-in player steered and pressed: the replay has something to reproduce.
        Assert.True(replay.Steering.Count > 10, $"{replay.Steering.Count} steering changes");
        Assert.NotEmpty(replay.Presses);

        var (code, output, error) = Replay(file);

        Assert.Equal((HostProgram.ExitOk, ""), (code, error));
        Assert.Contains($"replay: matched at frame {frames}", output);
        Assert.DoesNotContain("replay: the", output);
    }

    [Fact]
    public void A_run_that_starts_with_a_stored_ghost_keeps_it_in_the_file_and_replays_its_course_where_there_is_none()
    {
        var data = Path.Combine(_temp.Path, "recorded");
        Record("rush", 2400, seed: 9);
        // Read before the second run, which starts from this ghost and may store another in the
        // same file.
        var ghost = File.ReadAllBytes(Path.Combine(data, Zorvik.Rushes.GhostStore.FileName));
        var file = Path.Combine(_temp.Path, "raced.replay");
        // Written out instead of calling Record, because the second run needs a file name of its
        // own. It shares the data folder so that it starts with the ghost, and takes another seed.
        var (recorded, _, error) = Run("--headless", "--start", "rush", "--autoplay", "--seed", "10", "--frames", "2400", "--record", file, "--data-dir", data);
        Assert.Equal((HostProgram.ExitOk, ""), (recorded, error));
        var replay = ReplayFile.Load(file);
        Assert.Equal(ghost, replay.StartingGhost);
        Assert.Equal(Zorvik.Rushes.GhostRun.Parse(ghost).Seed, Zorvik.Rushes.GhostRun.Parse(replay.StartingGhost).Seed);

        // The replay's data folder has no ghost file, so the course it races must come from the
        // bytes kept in the replay.
        var (code, output, _) = Replay(file);

        Assert.Equal(HostProgram.ExitOk, code);
        Assert.Contains("replay: matched at frame 2400", output);
        Assert.Contains("(the ghost's)", output);
        Assert.False(File.Exists(Path.Combine(_temp.Path, "replayed", Zorvik.Rushes.GhostStore.FileName)), "a replay keeps its ghosts in memory");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_changed_input_is_reported_at_the_first_checkpoint_after_it(int nth)
    {
        var file = Record("rush", 2400, seed: 5);
        var replay = ReplayFile.Load(file);
        // Steering changes while the figure runs, early, middle and late in the run.
        var changes = replay.Steering.Where(s => s.Frame % ReplayRecorder.CheckpointFrames < 90).ToArray();
        // Spreads the three cases over the run: with 11 candidates, 0, 1 and 2 pick indexes 0, 5
        // and 10. The filter above keeps changes from the first 90 frames after a checkpoint,
        // which leaves the altered steering time to act before the next one.
        var changed = changes[nth * (changes.Length - 1) / 2];
        // Turning both flags over reverses the figure: held left (true, false) becomes held right
        // (false, true).
        var steering = replay.Steering.Select(s => s == changed ? s with { Left = !s.Left, Right = !s.Right } : s).ToArray();
        var altered = new ReplayFile(replay.Header, replay.Frames, replay.Devices, steering, replay.Presses, replay.Answers, replay.Checkpoints);
        // The altered run is written out anew as a well-formed file, so it loads without
        // complaint. It still carries the checkpoints of the first run, and those are what the
        // replay disagrees with.
        File.WriteAllBytes(file, altered.ToBytes());

        var (code, output, _) = Replay(file);

        // Rounds up to the next checkpoint. Integer division finds the interval the change lies
        // in, and adding one gives its end, so a change exactly on a checkpoint is expected at the
        // following one.
        var expected = (changed.Frame / ReplayRecorder.CheckpointFrames + 1) * ReplayRecorder.CheckpointFrames;
        Assert.Equal(HostProgram.ExitDiverged, code);
        Assert.Contains($"replay: diverged at frame {expected}", output);
        Assert.DoesNotContain("replay: matched", output);
    }

    /// <summary>
    /// Each value is a way to spoil what lies at the replay's path. Folder and Missing leave no
    /// file there at all.
    /// </summary>
    public enum Damage
    {
        Text,
        Empty,
        CutShort,
        FlippedByte,
        TrailingBytes,
        OtherFormat,
        OtherGameVersion,
        Folder,
        Missing,
    }

    [Theory]
    [InlineData(Damage.Text, "is not a replay file")]
    [InlineData(Damage.Empty, "is not a replay file")]
    [InlineData(Damage.CutShort, "is cut short")]
    [InlineData(Damage.FlippedByte, "is damaged")]
    [InlineData(Damage.TrailingBytes, "is damaged")]
    [InlineData(Damage.OtherFormat, "has replay format 99")]
    [InlineData(Damage.OtherGameVersion, "was recorded by game version 0.0-elsewhere")]
    [InlineData(Damage.Folder, "is a folder")]
    [InlineData(Damage.Missing, "does not exist")]
    public void A_file_that_is_no_playable_replay_is_refused_with_one_line_before_anything_runs(Damage damage, string reason)
    {
        // A small but complete replay, with an entry in every list, that would pass the checks as
        // it is. The cases below spoil its bytes, so the one change made is the reason for the
        // refusal.
        var good = new ReplayFile(new ReplayHeader(ReplayFile.CurrentGameVersion, 3, ReplayMode.Rush, false, "{}"), 240,
            [new DeviceInput(0, 5, 10f, 20f, true, 1280, 720)], [new SteeringChange(10, true, false)], [new ButtonPress(4, "Menu#0/Play#0")], [new DialogueAnswer(30, 1)],
            [new Checkpoint(120, 1), new Checkpoint(240, 2)]).ToBytes();
        var file = Path.Combine(_temp.Path, "bad.replay");
        Directory.CreateDirectory(_temp.Path);
        switch (damage)
        {
            case Damage.Text: File.WriteAllText(file, "{\"not\": \"a replay\"}"); break;
            case Damage.Empty: File.WriteAllBytes(file, []); break;
            // Drops the last 12 bytes, so the file ends before its contents do. The message has to
            // differ from the one for damage.
            case Damage.CutShort: File.WriteAllBytes(file, good[..(good.Length - 12)]); break;
            case Damage.FlippedByte:
                // Turns over one bit in the middle and keeps the length, so the size alone cannot
                // give the damage away.
                good[good.Length / 2] ^= 0x40;
                File.WriteAllBytes(file, good);
                break;
            // Everything before the extra byte is intact, so the reader must also insist that the
            // file ends where the replay does.
            case Damage.TrailingBytes: File.WriteAllBytes(file, [.. good, 0]); break;
            case Damage.OtherFormat:
                // Writes 99 over the four bytes from offset 8, where the format number stands. The
                // reader has to name that format and not call the file damaged, although the bytes
                // no longer agree with the rest.
                BitConverter.GetBytes(99).CopyTo(good, 8);
                File.WriteAllBytes(file, good);
                break;
            case Damage.OtherGameVersion:
                // Built by the normal writer, so the version is the one thing wrong with it.
                File.WriteAllBytes(file, new ReplayFile(new ReplayHeader("0.0-elsewhere", 3, ReplayMode.Rush, false, "{}"), 0, [], [], [], [], []).ToBytes());
                break;
            case Damage.Folder: Directory.CreateDirectory(file); break;
            case Damage.Missing: break;
        }
        // The factory below hands out this same object, so its count tells whether the game was
        // started at all.
        var boot = new RecordingBoot();

        var (code, output, error) = Run(() => boot, "--headless", "--replay", file, "--data-dir", Path.Combine(_temp.Path, "data"));

        Assert.Equal(HostProgram.ExitUsage, code);
        Assert.Equal(0, boot.Boots);
        Assert.Equal("", output);
        Assert.StartsWith($"zorvik: '{file}' {reason}", error);
        // Blank pieces are dropped before counting, so the line break that ends the message does
        // not count as a second line.
        Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.False(Directory.Exists(Path.Combine(_temp.Path, "data")), "nothing was started, not even the data folder");
    }

    [Fact]
    public void A_good_file_survives_the_trip_through_bytes()
    {
        // The values sit at edges where a writer could lose something: a negative seed and answer,
        // a high button bit, the largest checkpoint value and zero, quotes inside the stored
        // settings and an escaped slash in a button path.
        var file = new ReplayFile(new ReplayHeader(ReplayFile.CurrentGameVersion, -7, ReplayMode.Round, true, "{\"zorvik.coins.current\":5}"), 360,
            [new DeviceInput(0, 0, 0f, 0f, false, 1280, 720), new DeviceInput(7, 1u << 21, 3.5f, -1f, true, 800, 600)],
            [new SteeringChange(10, true, false), new SteeringChange(11, false, true), new SteeringChange(12, true, true)],
            [new ButtonPress(4, "Menu#0/A\\/B#1")], [new DialogueAnswer(30, 1), new DialogueAnswer(31, -1)],
            [new Checkpoint(120, ulong.MaxValue), new Checkpoint(360, 0)]);

        var back = ReplayFile.Parse(file.ToBytes());

        // Compared member by member, so that a failure names the part that changed; the lists are
        // compared entry by entry.
        Assert.Equal(file.Header, back.Header);
        Assert.Equal(file.Frames, back.Frames);
        Assert.Equal(file.Devices, back.Devices);
        Assert.Equal(file.Steering, back.Steering);
        Assert.Equal(file.Presses, back.Presses);
        Assert.Equal(file.Answers, back.Answers);
        Assert.Equal(file.Checkpoints, back.Checkpoints);
    }

    /// <summary>The real game with keys held and pressed by a script before each frame, as a player at the keyboard would.</summary>
    private sealed class KeyboardPlayerBoot(Func<long, (Key Key, bool Held)[]> script) : ISceneBoot
    {
        private readonly GameSceneBoot _game = new();
        /// <summary>
        /// Null until Boot has run. BeforeFrame counts on it, so the host must boot before the
        /// first frame.
        /// </summary>
        private GameRuntime? _runtime;

        public void Boot(GameRuntime runtime, HostOptions options)
        {
            _runtime = runtime;
            _game.Boot(runtime, options);
        }

        public bool QuitRequested => _game.QuitRequested;

        public bool PlaysOnWithoutFocus => _game.PlaysOnWithoutFocus;

        public void BeforeFrame()
        {
            // The keys depend on the frame number alone, so every run of the script is the same.
            // They are set before the game's own BeforeFrame, so the game sees them in the frame
            // they belong to.
            foreach (var (key, held) in script(_runtime!.FrameNumber)) _runtime.Input.SetKey(key, held);
            _game.BeforeFrame();
        }

        public void AfterFrame() => _game.AfterFrame();

        public int Finish(TextWriter output) => _game.Finish(output);

        public void Shutdown() => _game.Shutdown();
    }

    [Fact]
    public void A_run_played_at_the_keyboard_replays_to_the_same_state()
    {
        // Steer right, then left, then both; Enter and Space at times the menu, a dialog or a conversation may take them.
        static (Key, bool)[] Script(long frame) =>
        [
            (Key.D, frame % 300 is > 40 and < 110),
            (Key.Left, frame % 300 is > 150 and < 230),
            (Key.A, frame % 700 is > 500 and < 540),
            (Key.Enter, frame % 97 == 0),
            (Key.Space, frame % 131 == 0),
            (Key.Tab, frame % 211 == 0),
        ];
        // D is down for frames 41 to 109 of each 300 and A for 501 to 539 of each 700. They
        // overlap at frames 1901 to 1909, which gives the stretch with both directions held.
        var file = Path.Combine(_temp.Path, "keys.replay");
        // Left without --autoplay, so the steering comes from the keys alone.
        var (code, _, error) = Run(() => new KeyboardPlayerBoot(Script), "--headless", "--start", "round", "--seed", "4", "--frames", "3000",
            "--record", file, "--data-dir", Path.Combine(_temp.Path, "recorded"));
        Assert.Equal((HostProgram.ExitOk, ""), (code, error));
        var replay = ReplayFile.Load(file);
        Assert.True(replay.Devices.Count > 10, $"{replay.Devices.Count} device changes");
        // Keyboard input is stored as device changes. The steering list belongs to the built-in
        // player, so it must stay empty here.
        Assert.Empty(replay.Steering);

        var (replayed, output, _) = Replay(file);

        // The output is checked before the exit code, so a run that drifts apart fails with the
        // program's own report in view.
        Assert.Contains("replay: matched at frame 3000", output);
        Assert.Equal(HostProgram.ExitOk, replayed);
    }
}
