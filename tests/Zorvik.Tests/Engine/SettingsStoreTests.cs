/*
 * Tests the settings store against real files in a temporary folder: when it writes, what survives
 * a restart, a crash or a full disk, and what becomes of a file it cannot use. Open plays the part
 * of a restart by building another store on the same folder, so what that store reads at first
 * comes from disk, not from the earlier store's memory. Separately, the kill test runs a writer
 * process, ends it by force and checks the file after each round. Links to device files and mkfifo
 * tie some cases to a Unix-like system.
 */
using System.Text.Json.Nodes;
using Zorvik.Engine.Logging;
using Zorvik.Engine.Storage;

namespace Zorvik.Tests.Engine;

public sealed class SettingsStoreTests : IDisposable
{
    private readonly TempFolder _temp = new();
    /// <summary>
    /// Shared by every store a test opens through Open, so message counts cover all of them
    /// together.
    /// </summary>
    private readonly MemoryLogSink _sink = new();

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// Without inBackground a change is on disk when the setter returns, which many tests rely on
    /// by reading the file straight away. With it, Flush or Dispose must come first.
    /// </summary>
    private SettingsStore Open(bool inBackground = false) => new(_temp.Path, new Log(_sink), inBackground);

    /// <summary>
    /// The name hides System.IO.File inside this class, which is why calls to the latter are
    /// written out in full.
    /// </summary>
    private string File(string name = SettingsStore.FileName) => Path.Combine(_temp.Path, name);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Values_survive_a_restart_and_every_write_replaces_the_whole_file(bool inBackground)
    {
        var store = Open(inBackground);
        store.SetInt("zorvik.coins.current", 1100);
        store.SetString("zorvik.skin.current", "Skin_A");
        store.SetInt("zorvik.coins.current", 1200);
        store.SetInt("zorvik.gone", 3);
        store.DeleteKey("zorvik.gone");
        // In the background case this is the only wait for pending writes, so Dispose must finish
        // them before it returns.
        store.Dispose();

        var again = Open();
        Assert.False(again.HasKey("zorvik.gone"));
        Assert.Equal(1200, again.GetInt("zorvik.coins.current"));
        Assert.Equal("Skin_A", again.GetString("zorvik.skin.current"));
        Assert.False(System.IO.File.Exists(File(SettingsStore.FileName + ".tmp")));
        Assert.Empty(_sink.Messages(LogLevel.Warning));
    }

    [Fact]
    public void Setting_a_value_it_already_holds_writes_nothing_and_any_change_writes()
    {
        var store = Open();
        store.SetInt("zorvik.coins.current", 7);
        store.SetString("zorvik.skin.current", "Skin_A");
        // Backdating the file before each case makes a write visible as a changed timestamp,
        // however quickly the cases follow each other.
        var old = new DateTime(2000, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        // The order matters, as each case starts from what the last one left: the coins go from 7
        // to the text "7", back to the number 7 and then to 8. Storing 0 under a new key counts as
        // a change, although an absent key also reads as 0.
        var cases = new (Action Set, bool Writes)[]
        {
            (() => store.SetInt("zorvik.coins.current", 7), false),
            (() => store.SetString("zorvik.skin.current", "Skin_A"), false),
            // The same text under a number's key, or the same number under a text's key, is a change.
            (() => store.SetString("zorvik.coins.current", "7"), true),
            (() => store.SetInt("zorvik.coins.current", 7), true),
            (() => store.SetInt("zorvik.coins.current", 8), true),
            (() => store.SetString("zorvik.skin.current", "Skin_B"), true),
            (() => store.SetInt("zorvik.new", 0), true),
        };
        foreach (var (set, writes) in cases)
        {
            System.IO.File.SetLastWriteTimeUtc(File(), old);
            set();
            Assert.Equal(writes, System.IO.File.GetLastWriteTimeUtc(File()) != old);
        }
        Assert.Equal(8, Open().GetInt("zorvik.coins.current"));
    }

    [Theory]
    [InlineData("{ \"zorvik.coins.current\": 12")]   // cut off in the middle
    [InlineData("not json at all")]
    [InlineData("[1, 2, 3]")]                        // valid JSON, but not an object
    [InlineData("")]
    public void A_damaged_file_is_kept_aside_and_play_starts_from_defaults(string content)
    {
        System.IO.File.WriteAllText(File(), content);
        var store = Open();
        Assert.Equal(0, store.GetInt("zorvik.coins.current"));
        // The copy must hold the very same text, so that a player's data can still be recovered by
        // hand.
        Assert.Equal(content, System.IO.File.ReadAllText(File(SettingsStore.FileName + ".bad")));
        Assert.Contains(_sink.Messages(LogLevel.Warning), m => m.Contains(".bad", StringComparison.Ordinal));

        // A second damaged file does not overwrite the first one kept aside.
        System.IO.File.WriteAllText(File(), "{ broken again");
        Open();
        Assert.Equal(content, System.IO.File.ReadAllText(File(SettingsStore.FileName + ".bad")));
        Assert.Equal("{ broken again", System.IO.File.ReadAllText(File(SettingsStore.FileName + ".bad.1")));
    }

    [Fact]
    public void A_value_of_the_wrong_kind_reads_as_absent_with_a_warning()
    {
        // Valid JSON with four awkward values: text where a number is asked for, a number where
        // text is asked for, a number above int's limit of 2147483647, and null.
        System.IO.File.WriteAllText(File(), "{ \"zorvik.level.current\": \"seven\", \"zorvik.skin.current\": 5, \"big\": 99999999999, \"nothing\": null }");
        var store = Open();
        Assert.Equal(4, store.GetInt("nothing", 4));
        Assert.Equal("none", store.GetString("nothing", "none"));
        Assert.Equal(1, store.GetInt("zorvik.level.current", 1));
        Assert.Equal("Skin_Default", store.GetString("zorvik.skin.current", "Skin_Default"));
        Assert.Equal(-1, store.GetInt("big", -1));
        // Null counts as plainly absent and gives no warning, so four awkward values make three
        // messages.
        Assert.Equal(3, _sink.Messages(LogLevel.Warning).Count());
        // One bad value does not condemn the file: it stays in place and its other keys remain
        // usable.
        Assert.False(System.IO.File.Exists(File(SettingsStore.FileName + ".bad")));
    }

    [Fact]
    public void A_crash_before_the_rename_leaves_the_old_file_and_its_half_written_copy_is_dropped()
    {
        var store = Open();
        store.SetInt("zorvik.level.current", 4);
        // What a kill during the write leaves behind: the complete old file and a partial new one.
        System.IO.File.WriteAllText(File(SettingsStore.FileName + ".tmp"), "{ \"zorvik.level.current\": 5, \"zorv");

        var after = Open();
        Assert.Equal(4, after.GetInt("zorvik.level.current"));
        // Opening removes the leftover without reading values from it; the 5 in the partial copy
        // must not win over the 4 in the whole file.
        Assert.False(System.IO.File.Exists(File(SettingsStore.FileName + ".tmp")));
        after.SetInt("zorvik.level.current", 5);
        Assert.Equal(5, Open().GetInt("zorvik.level.current"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_write_that_cannot_reach_the_disk_keeps_the_old_file_and_says_so(bool inBackground)
    {
        var store = Open(inBackground);
        store.SetInt("zorvik.coins.current", 10);
        // Puts 10 on disk before the fault is set up, so there is an old file to keep; in the
        // background case the write might otherwise still be pending.
        store.Flush();
        // The temp file now leads to a device that is always full: every write fails for want of space.
        System.IO.File.CreateSymbolicLink(File(SettingsStore.FileName + ".tmp"), "/dev/full");
        store.SetInt("zorvik.coins.current", 20);
        store.Flush();
        store.SetInt("zorvik.coins.current", 25);
        store.Flush();

        Assert.Equal(25, store.GetInt("zorvik.coins.current")); // kept for this run
        Assert.Contains(_sink.Messages(LogLevel.Error), m => m.Contains("could not write", StringComparison.Ordinal));
        Assert.Single(_sink.Messages(LogLevel.Error)); // one message while the disk stays full
        // Another store sees only the disk, where the last complete write was 10.
        Assert.Equal(10, Open().GetInt("zorvik.coins.current"));

        // Space again: the next change writes everything kept meanwhile.
        System.IO.File.Delete(File(SettingsStore.FileName + ".tmp"));
        store.SetInt("zorvik.level.current", 3);
        store.Flush();
        var after = Open();
        // The 25 was never set again, so finding it shows that a write carries the whole state,
        // not just the latest change.
        Assert.Equal((25, 3), (after.GetInt("zorvik.coins.current"), after.GetInt("zorvik.level.current")));
    }

    /// <summary>Things that can stand where the settings file should be, each with what is kept aside.</summary>
    public static TheoryData<string> OddFiles => new() { "repeated key", "fifo", "endless", "folder", "too large", "dangling link" };

    /// <summary>
    /// Puts one odd thing at the settings path. Each kind defeats a simple read in its own way: a
    /// fifo blocks until someone writes to it, /dev/zero never ends, and a dangling link looks
    /// absent to File.Exists, which follows links.
    /// </summary>
    private void MakeOddFile(string kind)
    {
        var path = File();
        switch (kind)
        {
            case "repeated key":
                System.IO.File.WriteAllText(path, "{ \"zorvik.coins.current\": 5, \"zorvik.coins.current\": 6 }");
                break;
            case "fifo":
                using (var mk = System.Diagnostics.Process.Start("mkfifo", path)) mk.WaitForExit();
                break;
            case "endless":
                System.IO.File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case "folder":
                Directory.CreateDirectory(path);
                System.IO.File.WriteAllText(Path.Combine(path, "inside"), "kept");
                break;
            case "too large":
                // Well-formed JSON, so its size is the only ground for refusing it.
                System.IO.File.WriteAllText(path, "{ \"pad\": \"" + new string('x', 1_100_000) + "\" }");
                break;
            case "dangling link":
                System.IO.File.CreateSymbolicLink(path, File("nowhere"));
                break;
        }
    }

    [Theory]
    [MemberData(nameof(OddFiles))]
    public async Task Whatever_stands_in_place_of_the_file_is_kept_aside_and_play_starts_from_defaults(string kind)
    {
        MakeOddFile(kind);
        // A thread of its own: on the pool the open could wait behind the other tests' work, and the bound is for the open alone.
        var opening = Task.Factory.StartNew(() => Open(), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        // If the open hangs on a fifo or an endless device, the delay finishes first and the test
        // fails instead of blocking the run.
        Assert.Same(opening, await Task.WhenAny(opening, Task.Delay(TimeSpan.FromSeconds(10))));
        var store = await opening;

        Assert.Equal(0, store.GetInt("zorvik.coins.current"));
        Assert.Contains(_sink.Messages(LogLevel.Warning), m => m.Contains(".bad", StringComparison.Ordinal));
        // Path.Exists also accepts folders, pipes and links whose target is missing, which
        // File.Exists would not.
        Assert.True(Path.Exists(File(SettingsStore.FileName + ".bad")), "the odd file was not kept aside");
        if (kind == "folder") Assert.Equal("kept", System.IO.File.ReadAllText(Path.Combine(File(SettingsStore.FileName + ".bad"), "inside")));
        if (kind == "repeated key") Assert.Contains("\"zorvik.coins.current\": 6", System.IO.File.ReadAllText(File(SettingsStore.FileName + ".bad")));

        store.SetInt("zorvik.coins.current", 7);
        // Once the odd thing has moved aside, its old path must be free for an ordinary file.
        Assert.Equal(7, Open().GetInt("zorvik.coins.current"));
    }

    [Fact]
    public void A_folder_in_the_way_of_the_kept_aside_name_does_not_cost_the_damaged_file()
    {
        System.IO.File.WriteAllText(File(), "{ \"zorvik.coins.current\": 4100, damaged");
        // The first name for the kept copy is taken by a folder, so the store has to go on to
        // .bad.1.
        Directory.CreateDirectory(File(SettingsStore.FileName + ".bad"));

        var store = Open();
        // This write puts a new file at the settings path; had the damaged one not been moved by
        // then, it would be lost here.
        store.SetInt("zorvik.coins.current", 1);

        // GetFiles leaves out folders, so the .bad folder is not read as if it were a copy.
        var kept = Directory.GetFiles(_temp.Path, SettingsStore.FileName + ".bad*").Select(System.IO.File.ReadAllText);
        Assert.Contains("{ \"zorvik.coins.current\": 4100, damaged", kept);
        Assert.Contains(_sink.Messages(LogLevel.Warning), m => m.Contains(".bad.1", StringComparison.Ordinal));
    }

    [Fact]
    public void A_folder_in_the_way_of_the_temp_file_does_not_stop_saving()
    {
        Directory.CreateDirectory(File(SettingsStore.FileName + ".tmp"));
        var store = Open();
        store.SetInt("zorvik.level.current", 6);
        store.SetInt("zorvik.coins.current", 30);

        var again = Open();
        Assert.Equal((6, 30), (again.GetInt("zorvik.level.current"), again.GetInt("zorvik.coins.current")));
        Assert.Empty(_sink.Messages(LogLevel.Error));
        Assert.True(Directory.Exists(File(SettingsStore.FileName + ".tmp")), "someone else's folder is left alone");
        // Only files are counted, so the folder does not matter and the one file left is the
        // settings file itself.
        Assert.Single(Directory.GetFiles(_temp.Path)); // no temp file left behind
    }

    [Fact]
    public void Changes_inside_a_batch_reach_the_disk_together_when_it_ends()
    {
        var store = Open();
        store.SetInt("zorvik.level.current", 2);
        using (store.Batch())
        {
            store.SetInt("zorvik.coins.current", 500);
            // The inner batch ends here while the outer one is still open; its end must not write,
            // which the zeros read from disk below confirm.
            using (store.Batch()) store.SetInt("zorvik.skin.count", 2);
            // Reads through the same store see the batch's changes at once, before anything is on
            // disk.
            Assert.Equal(500, store.GetInt("zorvik.coins.current"));
            var onDisk = Open();
            Assert.Equal((0, 0), (onDisk.GetInt("zorvik.coins.current"), onDisk.GetInt("zorvik.skin.count")));
            store.SetInt("zorvik.level.current", 3);
        }
        var after = Open();
        Assert.Equal((500, 2, 3), (after.GetInt("zorvik.coins.current"), after.GetInt("zorvik.skin.count"), after.GetInt("zorvik.level.current")));
    }

    [Fact]
    public async Task Saves_in_the_background_land_in_order_and_the_last_is_on_disk_once_flushed()
    {
        var store = Open(inBackground: true);
        store.SetInt("counter", 0);
        // The reader parses the file without checking that it exists, so the first version must be
        // on disk before it starts.
        store.Flush();
        var seen = new List<int>();
        using var writing = new CancellationTokenSource();
        // A reader beside the writes: every file it finds is whole and never older than the one before.
        // It runs on a thread of its own and has read once before the writes begin, so a busy pool
        // cannot leave it waiting until they are over.
        using var reading = new ManualResetEventSlim();
        // A half-written file would make the parse throw, and the await below would bring that to
        // the test. The list is touched by this thread alone until then, so it needs no lock.
        var reader = Task.Factory.StartNew(() =>
        {
            do
            {
                seen.Add(JsonNode.Parse(System.IO.File.ReadAllText(File()))!["counter"]!.GetValue<int>());
                reading.Set();
            }
            while (!writing.IsCancellationRequested);
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        Assert.True(reading.Wait(TimeSpan.FromSeconds(30)), "the reader never read");
        for (var i = 1; i <= 300; i++)
        {
            store.SetInt("counter", i);
            // Short pauses spread the writes out, giving the reader a chance to see values in
            // between as well as the last one.
            if (i % 50 == 0) Thread.Sleep(2);
        }
        store.Flush();
        // Reading stops only after the flush, so the reader runs beside every write.
        await writing.CancelAsync();
        await reader;

        Assert.Equal(300, Open().GetInt("counter"));
        Assert.NotEmpty(seen);
        // Repeats are fine, as one version may be read twice or skipped; a smaller number after a
        // larger one would mean that writes landed out of order.
        Assert.Equal(seen.Order(), seen);
        Assert.Empty(_sink.Messages(LogLevel.Error));
        Assert.Single(Directory.GetFiles(_temp.Path)); // no temp file left behind
    }

    [Fact]
    public void A_write_that_fails_after_its_copy_was_made_leaves_no_copy_behind()
    {
        var store = Open();
        store.SetInt("zorvik.coins.current", 10);
        System.IO.File.Delete(File());
        Directory.CreateDirectory(File()); // the copy is written, but it cannot take the file's place
        store.SetInt("zorvik.coins.current", 20);

        // The store writes in the foreground, so the error is already logged when the setter
        // returns, and the setter itself does not throw.
        Assert.Contains(_sink.Messages(LogLevel.Error), m => m.Contains("could not write", StringComparison.Ordinal));
        Assert.False(System.IO.File.Exists(File(SettingsStore.FileName + ".tmp")));
        Assert.Equal(20, store.GetInt("zorvik.coins.current"));
    }
}

public sealed class SettingsKillTests : IDisposable
{
    private readonly TempFolder _temp = new();
    /// <summary>
    /// Holds the writer of the current round, or null between rounds, so that ending it twice does
    /// no harm.
    /// </summary>
    private System.Diagnostics.Process? _writer;

    // A failed assertion before the kill must not leave the writer running.
    public void Dispose()
    {
        EndWriter();
        _temp.Dispose();
    }

    private void EndWriter()
    {
        if (_writer == null) return;
        if (!_writer.HasExited)
        {
            // Waiting after the kill matters: the folder may be read or deleted only once the
            // process can no longer write to it.
            _writer.Kill(entireProcessTree: true);
            _writer.WaitForExit();
        }
        _writer.Dispose();
        _writer = null;
    }

    /// <summary>A writer killed at random moments, again and again, always leaves a whole file.</summary>
    [Fact]
    public void The_file_survives_a_kill_at_any_moment_of_a_write()
    {
        // The fixed seed gives the same sequence of delays in every run, though the point a kill
        // hits still varies with timing.
        var random = new Zorvik.Engine.Random.GameRandom(5);
        var last = 0;
        for (var round = 0; round < 12; round++)
        {
            var start = new System.Diagnostics.ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
            {
                ArgumentList = { Path.Combine(AppContext.BaseDirectory, "SettingsWriter.dll"), _temp.Path },
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            _writer = System.Diagnostics.Process.Start(start)!;
            // Blocks until the writer reports itself ready, so the delay before the kill is not
            // spent on process start-up.
            Assert.Equal("ready", _writer.StandardOutput.ReadLine());
            Thread.Sleep(random.Range(5, 60));
            EndWriter();

            // A fresh sink each round ties any warning to the file that this round's kill left
            // behind.
            var sink = new MemoryLogSink();
            var store = new SettingsStore(_temp.Path, new Log(sink));
            // A missing counter reads as -1, which fails the check below even in the first round,
            // where last is 0.
            var counter = store.GetInt("counter", -1);
            // The counter must grow from round to round, so a lost file or a fall back to an older
            // one fails here even if the JSON is whole.
            Assert.True(counter > last, $"round {round}: counter {counter} after {last}");
            Assert.Empty(sink.Messages(LogLevel.Warning));
            Assert.False(File.Exists(Path.Combine(_temp.Path, SettingsStore.FileName + ".bad")));
            last = counter;
        }
    }
}
