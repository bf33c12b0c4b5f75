/*
 * Plays whole rushes headless in a GameRig and checks the ghost of the best run: how it is
 * recorded, stored, raced again and faded out. The game tests follow one path: a rig is built,
 * optionally with a ghost file already in its data folder, the rush runs frame by frame while the
 * figure's place is collected after each step, and the file left behind is parsed and compared.
 * The remaining tests need no game: they load spoiled files through GhostStore, or send a GhostRun
 * through its byte form. A rig owns its data folder, so its files have to be read before the rig
 * is disposed.
 */
using System.Numerics;
using Zorvik.Composition;
using Zorvik.Engine.Logging;
using Zorvik.Engine.Physics;
using Zorvik.Engine.Scene;
using Zorvik.Engine.Storage;
using Zorvik.Rushes;
using Zorvik.World;

namespace Zorvik.Tests.Rushes;

/// <summary>The best rush's ghost over the whole game headless: kept when the record falls, raced on its own course, never touched.</summary>
public class GhostTests
{
    /// <summary>
    /// Upper bound for the distance between a place the figure took and the same place read back
    /// from a ghost. It sits a little above 0.001 and is compared with a strict less-than, so a
    /// path kept to the millimetre passes.
    /// </summary>
    private const float Millimetre = 0.0011f;

    private static string GhostFile(GameRig rig) => Path.Combine(rig.DataFolder, GhostStore.FileName);

    /// <summary>
    /// Single makes this an assertion too: it throws when the scene holds no ghost figure or more
    /// than one.
    /// </summary>
    private static GhostFigure Figure(GameRig rig) =>
        rig.Runtime.Scene.AllObjects().Select(o => o.GetComponent<GhostFigure>()).Single(g => g != null)!;

    /// <summary>A rig whose data folder holds <paramref name="ghost"/> as the stored ghost before the game starts.</summary>
    private static GameRig WithGhost(byte[]? ghost, bool autoplay = true, int seed = 7, int ghostSwitch = -1) =>
        new(autoplay: autoplay, start: autoplay ? StartCommand.Rush : StartCommand.None, seed: seed,
            saved: s =>
            {
                // The default of -1 writes nothing, so the game starts with the switch's own
                // default; 0 and 1 are stored as given.
                if (ghostSwitch >= 0) s.SetInt(GhostSettings.SETTINGS_GHOST, ghostSwitch);
            },
            prepare: r =>
            {
                // Null writes no file, which is a first start without a ghost. The target is the
                // folder of the settings file, the same place GhostFile reads from later.
                if (ghost != null) File.WriteAllBytes(Path.Combine(Path.GetDirectoryName(r.Settings.FilePath)!, GhostStore.FileName), ghost);
            });

    /// <summary>The elements of the course the rush built last: name, place and colour of each, top down.</summary>
    private static List<string> Course(GameRig rig)
    {
        var generator = rig.Resolve<LevelGenerator>();
        // The build number in the suffix picks out the latest build, so elements of an earlier one
        // still under the root are left out. The suffix is then cut off the names: with build 3,
        // "X_GEN_3" becomes "X", and two builds of the same course give equal lists.
        var suffix = $"_GEN_{generator.BuildNumber}";
        return generator.root!.Children.Where(c => c.Name.EndsWith(suffix, StringComparison.Ordinal))
            .Select(c => $"{c.Name[..^suffix.Length]} {c.WorldPosition} {c.GetComponentInChildren<Platform>(includeInactive: true)?.pColor.Value}")
            .ToList();
    }

    /// <summary>Runs the rush in play while the figure runs; the figure's place after each step it took.</summary>
    private static List<Vector2> RunWhileRunning(GameRig rig, Action<int>? afterStep = null, double seconds = 120)
    {
        // Records one place per step the ghost recorder counts. The callback gets the zero-based
        // index of the step just added, so it can index a kept path directly. Fails if no rush is
        // running within 10 seconds or if the rush outlasts the given time.
        var ghost = rig.Resolve<RushGhost>();
        var figure = rig.Scene.Course.Figure.Owner;
        var path = new List<Vector2>();
        rig.RunUntil(() => ghost.IsRunning, 10, "a running rush");
        rig.RunUntil(() =>
        {
            if (ghost.Steps > path.Count)
            {
                // At most one step may pass between two checks. If two did, the place of the first
                // would be lost and all later indices would be off by one.
                Assert.Equal(path.Count + 1, ghost.Steps);
                path.Add(new Vector2(figure.WorldPosition.X, figure.WorldPosition.Y));
                afterStep?.Invoke(ghost.Steps - 1);
            }
            // Tested after the step is taken in, so a step counted in the same frame in which the
            // run ends still reaches the path.
            return !ghost.IsRunning;
        }, seconds, "the rush's end");
        return path;
    }

    private static void AssertSamePath(IReadOnlyList<Vector2> expected, IReadOnlyList<Vector2> actual)
    {
        // Equal lengths come first: they catch a dropped or doubled step and keep the index below
        // inside both lists.
        Assert.Equal(expected.Count, actual.Count);
        for (var i = 0; i < expected.Count; i++)
            Assert.True(Vector2.Distance(expected[i], actual[i]) < Millimetre, $"step {i}: {expected[i]} against {actual[i]}");
    }

    /// <summary>
    /// An invented path that needs no played rush: x swings between 3 and 5 while y falls 0.05 a
    /// step, so the default 600 steps go from 10 down to -19.95. The score is fixed at 40.
    /// </summary>
    private static byte[] SomeGhost(int seed, int steps = 600) =>
        new GhostRun(seed, 40, Enumerable.Range(0, steps).Select(i => new Vector2(4f + MathF.Sin(i / 30f), 10f - i * 0.05f)).ToArray()).ToBytes();

    [Fact]
    public void A_beaten_record_keeps_the_ghost_and_the_next_rush_races_it_on_the_same_course_step_for_step_until_it_fades()
    {
        using var rig = WithGhost(null);
        var ghost = rig.Resolve<RushGhost>();
        var courseRandom = rig.Resolve<CourseRandom>();
        var record = rig.Resolve<RushRecordService>();
        var shown = Figure(rig);

        rig.RunUntil(() => ghost.IsRunning, 10, "the first rush running");
        // Seed and course are taken while the first rush runs, because the next rush builds again
        // and they are what it is compared with.
        var seed = courseRandom.Seed;
        var course = Course(rig);
        Assert.Null(ghost.Raced);
        var first = RunWhileRunning(rig, _ => Assert.False(shown.IsShown, "no ghost in the first rush"));
        // Everything after this reads the ghost file, and that is kept because the record fell.
        Assert.True(record.Record.CurrentValue > RushRecordService.DefaultRecord, "the first rush beats the default record");

        var kept = GhostRun.Parse(File.ReadAllBytes(GhostFile(rig)));
        Assert.Equal((seed, record.Record.CurrentValue), (kept.Seed, kept.Score));
        AssertSamePath(first, kept.Path);
        // Allows 40 bytes besides the steps: a run of 600 steps may take at most 2440 bytes.
        Assert.True(new FileInfo(GhostFile(rig)).Length <= 40 + 4 * first.Count, "four bytes a step");

        // The built-in player starts the next rush from the menu.
        rig.RunUntil(() => ghost.IsRunning && ghost.Raced != null, 20, "the second rush running with the ghost");
        Assert.Equal(seed, courseRandom.Seed);
        Assert.Equal(course, Course(rig));
        var followed = 0;
        var opacities = new List<float>();
        RunWhileRunning(rig, step =>
        {
            // Past the end of the kept path there is no place left to compare, and the figure may
            // already be fading, so from here just the opacity is collected.
            if (step >= kept.Path.Count)
            {
                opacities.Add(shown.Opacity);
                return;
            }
            var p = kept.Path[step];
            // Compared exactly, without the millimetre of tolerance: the expected places come from
            // the parsed file, and the ghost is placed from the same stored values.
            Assert.Equal(new Vector3(p.X, p.Y, shown.depthOffset), shown.Owner.WorldPosition);
            Assert.True(shown.IsShown, $"the ghost is shown at step {step}");
            Assert.Equal(GhostFigure.Tint.A, shown.Opacity);
            followed++;
        });
        // Guards against a loop that checked next to nothing. A kept path of 200 steps cannot give
        // more than 300, so following it to its end counts as well.
        Assert.True(followed > 300 || followed == kept.Path.Count, $"followed {followed} steps of {kept.Path.Count}");

        // Its path ended or the figure stopped running: it fades out, through half-seen, to nothing.
        rig.RunUntil(() =>
        {
            opacities.Add(shown.Opacity);
            return !shown.IsShown;
        }, GhostFigure.FadeSeconds + 0.2, "the ghost faded out");
        // At least one value must lie strictly between nothing and 80 percent of the full tint,
        // which a ghost that vanished at once would not give.
        Assert.Contains(opacities, o => o > 0f && o < GhostFigure.Tint.A * 0.8f);
        // Sorting downwards must change nothing, so the opacity never rose again once the path had
        // ended.
        Assert.Equal(opacities.OrderByDescending(o => o), opacities);
        Assert.False(shown.Model!.ActiveSelf);
    }

    [Fact]
    public void The_ghost_has_no_body_and_the_figure_goes_exactly_the_same_way_with_it_as_without_it()
    {
        byte[] recorded;
        // The recording rig is closed at the end of this block, so the bytes are carried out in an
        // array.
        using (var first = WithGhost(null))
        {
            RunWhileRunning(first);
            first.RunUntil(() => File.Exists(GhostFile(first)), 2, "the ghost kept");
            recorded = File.ReadAllBytes(GhostFile(first));
        }
        var ghost = GhostRun.Parse(recorded);
        // The same seed, so the same course, but a path of no steps: nothing to show.
        var unseen = new GhostRun(ghost.Seed, ghost.Score, []).ToBytes();

        List<Vector2> Run(byte[] file, bool expectShown)
        {
            // The rig's seed of 21 differs from the default 7 used for the recording, so the
            // matching course seed checked below has to come from the ghost file.
            using var rig = WithGhost(file, seed: 21);
            var shown = Figure(rig);
            var seen = 0;
            var path = RunWhileRunning(rig, _ =>
            {
                if (shown.IsShown) seen++;
                Assert.Empty(Components<Collider>(shown.Owner));
                Assert.Empty(Components<RigidBody>(shown.Owner));
            });
            Assert.Equal(ghost.Seed, rig.Resolve<CourseRandom>().Seed);
            Assert.Equal(expectShown, seen > 100);
            if (expectShown) Assert.NotEmpty(Components<Zorvik.Engine.Rendering.MeshRenderer>(shown.Owner));
            return path;
        }

        var withGhost = Run(recorded, expectShown: true);
        var withoutGhost = Run(unseen, expectShown: false);

        Assert.True(withGhost.Count > 300, $"{withGhost.Count} steps");
        // Exact equality of all places, without tolerance: the slightest push from the ghost would
        // add up over the steps and show here.
        Assert.Equal(withoutGhost, withGhost);
    }

    private static List<T> Components<T>(SceneObject root) where T : class
    {
        var list = new List<T>();
        // Inactive objects are searched too, so a collider or body that is merely switched off
        // would also be found.
        root.GetComponentsInChildren(list, includeInactive: true);
        return list;
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(-1, true)]
    public void The_switch_decides_whether_a_stored_ghost_is_raced(int stored, bool raced)
    {
        using var rig = WithGhost(SomeGhost(4242), autoplay: false, ghostSwitch: stored);
        var ghost = rig.Resolve<RushGhost>();
        var shown = Figure(rig);
        Assert.Equal(raced, rig.Resolve<GhostSettings>().On.CurrentValue);

        rig.Game.StartRush.Execute();
        rig.RunUntil(() => ghost.IsRunning, 5, "a running rush");
        var seen = 0;
        // The 600 steps of the stored path outlast these 120 frames, so a raced ghost has to be
        // seen in every one of them and cannot have begun to fade.
        for (var i = 0; i < 120; i++)
        {
            rig.Frames();
            if (shown.IsShown) seen++;
        }

        // With the switch off the stored seed must go unused as well: the rush gets another
        // course, not the ghost's course without the ghost.
        Assert.Equal(raced, rig.Resolve<CourseRandom>().Seed == 4242);
        Assert.Equal(raced, ghost.Raced != null);
        Assert.Equal(raced ? 120 : 0, seen);
        Assert.DoesNotContain(rig.LogSink.Lines, l => l.Level != LogLevel.Information && l.Message.Contains("ghost", StringComparison.Ordinal));
    }

    /// <summary>
    /// The ways the file can be unusable, built in the switch of the test below. Missing is the one
    /// that counts as normal and brings no warning.
    /// </summary>
    public enum Damage
    {
        Missing,
        Text,
        Empty,
        CutShort,
        FlippedByte,
        TrailingByte,
        OtherFormat,
        AReplay,
        Folder,
    }

    [Theory]
    [InlineData(Damage.Missing, null)]
    [InlineData(Damage.Text, "it is not a ghost file")]
    [InlineData(Damage.Empty, "empty or not a regular file")]
    [InlineData(Damage.CutShort, "cut short")]
    [InlineData(Damage.FlippedByte, "damaged")]
    [InlineData(Damage.TrailingByte, "bytes after its end")]
    [InlineData(Damage.OtherFormat, "ghost format 9")]
    [InlineData(Damage.AReplay, "it is not a ghost file")]
    [InlineData(Damage.Folder, "is a folder")]
    public void A_missing_or_unusable_ghost_file_means_no_ghost_with_one_warning_for_the_unusable_and_nothing_lost(Damage damage, string? reason)
    {
        using var folder = new TempFolder();
        var file = folder.File(GhostStore.FileName);
        var good = SomeGhost(9);
        switch (damage)
        {
            case Damage.Missing: break;
            case Damage.Text: File.WriteAllText(file, "{\"best\": 12}"); break;
            case Damage.Empty: File.WriteAllBytes(file, []); break;
            case Damage.CutShort: File.WriteAllBytes(file, good[..(good.Length / 2)]); break;
            case Damage.FlippedByte:
                // Flips a single bit in the middle of an otherwise valid file, so length and
                // opening bytes stay right and the content alone is wrong.
                good[good.Length / 2] ^= 0x10;
                File.WriteAllBytes(file, good);
                break;
            case Damage.TrailingByte: File.WriteAllBytes(file, [.. good, 7]); break;
            case Damage.OtherFormat:
                // Overwrites the four bytes at offset 8 with the number 9, which the expected
                // message then names as the format.
                BitConverter.GetBytes(9).CopyTo(good, 8);
                File.WriteAllBytes(file, good);
                break;
            case Damage.AReplay:
                // A well-formed file of the game's other recording kind, so it must be refused for
                // what it is and not for being broken.
                File.WriteAllBytes(file, new Zorvik.Replays.ReplayFile(new Zorvik.Replays.ReplayHeader("1", 1, Zorvik.Replays.ReplayMode.Rush, false, "{}"),
                    0, [], [], [], [], []).ToBytes());
                break;
            case Damage.Folder: Directory.CreateDirectory(file); break;
        }
        var before = damage is Damage.Missing or Damage.Folder ? null : File.ReadAllBytes(file);
        var sink = new MemoryLogSink();

        var store = new GhostStore(folder.Path, new Log(sink));

        Assert.Null(store.Best);
        Assert.Empty(store.StartingBytes);
        var warnings = sink.Lines.Where(l => l.Level != LogLevel.Information).Select(l => l.Message).ToList();
        if (reason == null)
        {
            Assert.Empty(warnings);
        }
        else
        {
            var warning = Assert.Single(warnings);
            Assert.StartsWith($"ghost: '{file}'", warning);
            Assert.Contains(reason, warning);
            Assert.Equal(LogLevel.Warning, sink.Lines.Single(l => l.Level != LogLevel.Information).Level);
        }
        // Loading must leave an unusable file byte for byte as it was. The listing after it shows
        // that no copy, renamed file or temporary file appeared beside it.
        if (before != null) Assert.Equal(before, File.ReadAllBytes(file));
        string[] left = damage == Damage.Missing ? [] : [GhostStore.FileName];
        Assert.Equal(left, Directory.GetFileSystemEntries(folder.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void In_the_game_a_damaged_ghost_is_one_warning_a_fresh_course_and_the_next_best_replaces_it_without_touching_the_settings()
    {
        var damaged = SomeGhost(77);
        // Inverts all eight bits of the third byte from the end, leaving the length unchanged.
        damaged[^3] ^= 0xFF;
        using var rig = WithGhost(damaged, seed: 3);
        var ghost = rig.Resolve<RushGhost>();

        rig.RunUntil(() => ghost.IsRunning, 10, "a running rush");
        Assert.Null(ghost.Raced);
        Assert.NotEqual(77, rig.Resolve<CourseRandom>().Seed);
        RunWhileRunning(rig);
        rig.Frames(2);

        Assert.Single(rig.LogSink.Lines, l => l.Level != LogLevel.Information);
        Assert.Contains("ghost:", rig.LogSink.Lines.Single(l => l.Level != LogLevel.Information).Message);
        var kept = GhostRun.Parse(File.ReadAllBytes(GhostFile(rig)));
        Assert.Equal(rig.Resolve<RushRecordService>().Record.CurrentValue, kept.Score);
        // A second store opened on the same folder reads what reached the disk, not the values the
        // running game holds in memory.
        var settings = new SettingsStore(rig.DataFolder, new Log());
        Assert.Equal(1, settings.GetInt(Zorvik.Rounds.Tutor.TUTOR_KEY));
        Assert.Equal(kept.Score, settings.GetInt(RushRecordService.Key));
        Assert.Empty(Directory.GetFiles(rig.DataFolder, "*.tmp*"));
    }

    [Fact]
    public void A_ghost_survives_the_trip_through_bytes_to_the_millimetre_and_refuses_more_than_an_hour()
    {
        // The second point moves 0.4 millimetres sideways, below the precision kept. The third
        // drops about 1060 metres in one step, and the fourth repeats it to give the clamped
        // remainder a step to go into.
        var path = new[] { new Vector2(4.25f, 60.3f), new Vector2(4.2504f, 60.2f), new Vector2(-3f, -1000.5f), new Vector2(-3f, -1000.5f) };
        var ghost = new GhostRun(-5, 12, path);

        var back = GhostRun.Parse(ghost.ToBytes());

        Assert.Equal((-5, 12), (back.Seed, back.Score));
        // The two paths are equal although the third point comes back far from the one passed in,
        // so the GhostRun already holds the rounded and clamped path before any bytes are written.
        Assert.Equal(ghost.Path, back.Path);
        // A step longer than two bytes hold is spread over the next steps, never lost.
        Assert.Equal(new Vector2(4.25f, 60.3f), back.Path[0]);
        Assert.True(Vector2.Distance(path[1], back.Path[1]) < Millimetre);
        Assert.True(back.Path[2].Y > -1000f, "a jump of a kilometre is clamped in one step");
        Assert.True(back.Path[3].Y < back.Path[2].Y, "and carried on in the next");
        Assert.Throws<ArgumentException>(() => new GhostRun(1, 1, new Vector2[GhostRun.MaxSteps + 1]));
    }
}
