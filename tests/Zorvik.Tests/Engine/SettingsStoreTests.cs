using Zorvik.Engine.Logging;
using Zorvik.Engine.Storage;

namespace Zorvik.Tests.Engine;

public sealed class SettingsStoreTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private readonly MemoryLogSink _sink = new();

    public void Dispose() => _temp.Dispose();

    private SettingsStore Open() => new(_temp.Path, new Log(_sink));

    private string File(string name = SettingsStore.FileName) => Path.Combine(_temp.Path, name);

    [Fact]
    public void Values_survive_a_restart_and_every_write_replaces_the_whole_file()
    {
        var store = Open();
        store.SetInt("zorvik.coins.current", 1100);
        store.SetString("zorvik.skin.current", "Skin_A");
        store.SetInt("zorvik.coins.current", 1200);
        store.SetInt("zorvik.gone", 3);
        store.DeleteKey("zorvik.gone");

        var again = Open();
        Assert.False(again.HasKey("zorvik.gone"));
        Assert.Equal(1200, again.GetInt("zorvik.coins.current"));
        Assert.Equal("Skin_A", again.GetString("zorvik.skin.current"));
        Assert.False(System.IO.File.Exists(File(SettingsStore.FileName + ".tmp")));
        Assert.Empty(_sink.Messages(LogLevel.Warning));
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
        System.IO.File.WriteAllText(File(), "{ \"zorvik.level.current\": \"seven\", \"zorvik.skin.current\": 5, \"big\": 99999999999, \"nothing\": null }");
        var store = Open();
        Assert.Equal(4, store.GetInt("nothing", 4));
        Assert.Equal("none", store.GetString("nothing", "none"));
        Assert.Equal(1, store.GetInt("zorvik.level.current", 1));
        Assert.Equal("Skin_Default", store.GetString("zorvik.skin.current", "Skin_Default"));
        Assert.Equal(-1, store.GetInt("big", -1));
        Assert.Equal(3, _sink.Messages(LogLevel.Warning).Count());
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
        Assert.False(System.IO.File.Exists(File(SettingsStore.FileName + ".tmp")));
        after.SetInt("zorvik.level.current", 5);
        Assert.Equal(5, Open().GetInt("zorvik.level.current"));
    }

    [Fact]
    public void A_write_that_cannot_reach_the_disk_keeps_the_old_file_and_says_so()
    {
        var store = Open();
        store.SetInt("zorvik.coins.current", 10);
        Directory.CreateDirectory(File(SettingsStore.FileName + ".tmp")); // the temp file cannot be created
        store.SetInt("zorvik.coins.current", 20);

        Assert.Equal(20, store.GetInt("zorvik.coins.current")); // kept for this run
        Assert.Contains(_sink.Messages(LogLevel.Error), m => m.Contains("could not write", StringComparison.Ordinal));
        Directory.Delete(File(SettingsStore.FileName + ".tmp"));
        Assert.Equal(10, Open().GetInt("zorvik.coins.current"));
    }

    [Fact]
    public void A_write_that_fails_after_its_copy_was_made_leaves_no_copy_behind()
    {
        var store = Open();
        store.SetInt("zorvik.coins.current", 10);
        System.IO.File.Delete(File());
        Directory.CreateDirectory(File()); // the copy is written, but it cannot take the file's place
        store.SetInt("zorvik.coins.current", 20);

        Assert.Contains(_sink.Messages(LogLevel.Error), m => m.Contains("could not write", StringComparison.Ordinal));
        Assert.False(System.IO.File.Exists(File(SettingsStore.FileName + ".tmp")));
        Assert.Equal(20, store.GetInt("zorvik.coins.current"));
    }
}

public sealed class SettingsKillTests : IDisposable
{
    private readonly TempFolder _temp = new();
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
            Assert.Equal("ready", _writer.StandardOutput.ReadLine());
            Thread.Sleep(random.Range(5, 60));
            EndWriter();

            var sink = new MemoryLogSink();
            var store = new SettingsStore(_temp.Path, new Log(sink));
            var counter = store.GetInt("counter", -1);
            Assert.True(counter > last, $"round {round}: counter {counter} after {last}");
            Assert.Empty(sink.Messages(LogLevel.Warning));
            Assert.False(File.Exists(Path.Combine(_temp.Path, SettingsStore.FileName + ".bad")));
            last = counter;
        }
    }
}
