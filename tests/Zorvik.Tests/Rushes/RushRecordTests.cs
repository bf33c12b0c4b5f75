/*
 * Checks how the best rush score and the games count are read from a settings file, raised during
 * play and written back. Two tests write the JSON by hand, build the services over it, then open a
 * second store on the same folder to see what is on disk and not only in memory. The third runs a
 * whole game rig and follows a score from the signal bus to the texts and the shake of the HUD
 * label.
 */
using R3;
using Zorvik.Engine.Logging;
using Zorvik.Engine.Storage;
using Zorvik.Engine.Time;
using Zorvik.Rushes;
using Zorvik.Tests.Core;
using Zorvik.Tests.Rounds;

namespace Zorvik.Tests.Rushes;

/// <summary>The record and the games counter over a real settings file in a temporary folder.</summary>
public class RushRecordTests
{
    private static void WriteSettings(TempFolder folder, string json) => File.WriteAllText(folder.File(SettingsStore.FileName), json);

    /// <summary>A stored value that is negative, no number or out of range reads as the default with one warning; the file keeps its other values.</summary>
    [Theory]
    [InlineData(RushRecordService.Key, "-4", 1)]
    [InlineData(RushRecordService.Key, "0", 1)]
    [InlineData(RushRecordService.Key, "\"twelve\"", 1)]
    [InlineData(RushRecordService.Key, "12.5", 1)]
    [InlineData(RushRecordService.Key, "99999999999", 1)]
    [InlineData(RushRecordService.Key, "true", 1)]
    [InlineData(RushGamesCounter.TotalGamesPlayedKey, "-1", 0)]
    [InlineData(RushGamesCounter.TotalGamesPlayedKey, "[3]", 0)]
    [InlineData(RushGamesCounter.TotalGamesPlayedKey, "1e40", 0)]
    public void A_damaged_stored_count_reads_as_its_default_with_one_warning(string key, string stored, int expected)
    {
        using var folder = new TempFolder();
        // The stored value is spliced in as raw JSON, so "\"twelve\"" arrives as a string and [3]
        // as an array. The 77 beside it is a healthy neighbour that must survive.
        WriteSettings(folder, $"{{ \"zorvik.coins.current\": 77, \"{key}\": {stored} }}");
        var sink = new MemoryLogSink();
        var log = new Log(sink);
        var store = new SettingsStore(folder.Path, log);
        using var record = new RushRecordService(store, new MainThreadQueue(), log);
        using var counter = new RushGamesCounter(store, log);

        // Both services are built whichever key is damaged. The defaults differ: 1 for the record,
        // where even a stored 0 is refused, and 0 for the games counter.
        Assert.Equal(expected, key == RushRecordService.Key ? record.Record.CurrentValue : counter.TotalGamesPlayed.CurrentValue);
        Assert.Single(sink.Lines, l => l.Level == LogLevel.Warning);
        Assert.Contains(key, sink.Lines.Single(l => l.Level == LogLevel.Warning).Message);
        // A fresh store with its own log reads the file again, so a warning from this read cannot
        // reach the sink.
        Assert.Equal(77, new SettingsStore(folder.Path, new Log()).GetInt("zorvik.coins.current"));
    }

    [Fact]
    public void The_record_follows_the_score_up_only_after_the_first_frame_and_never_goes_down()
    {
        using var folder = new TempFolder();
        WriteSettings(folder, "{ \"zorvik.rush.record\": 3 }");
        var log = new Log();
        var store = new SettingsStore(folder.Path, log);
        var frame = new MainThreadQueue();
        using var service = new RushRecordService(store, frame, log);
        var early = new List<int>();
        using var earlyWatch = service.NewRecord.Subscribe(early.Add);
        // Only the subscription made before this drain hears the new records below; the one made
        // after it gets nothing from the same scores.
        frame.Drain(); // the end of the frame the service was made in
        var late = new List<int>();
        using var lateWatch = service.NewRecord.Subscribe(late.Add);

        // With 3 stored, the scores 1, 2 and 3 do not beat the record, 4 and 5 do, 2 is lower and
        // 6 beats 5, which leaves 4, 5, 6.
        foreach (var score in new[] { 1, 2, 3, 4, 5, 2, 6 }) service.Current.Value = score;

        Assert.Equal(new[] { 4, 5, 6 }, early);
        Assert.Empty(late);
        Assert.Equal(6, service.Record.CurrentValue);
        // Raising the record changes memory only: the file still holds 3 until Save is called.
        Assert.Equal(3, new SettingsStore(folder.Path, log).GetInt(RushRecordService.Key));
        service.Save();
        service.Current.Value = 1;
        service.Save();
        Assert.Equal(6, new SettingsStore(folder.Path, log).GetInt(RushRecordService.Key));
    }

    /// <summary>On the real game: the first start stores the counter's 0, and the record label shakes once for quick new records, never for an equal score.</summary>
    [Fact]
    public void The_record_label_shakes_on_a_new_record_once_per_shake_and_not_for_an_equal_score()
    {
        using var rig = new GameRig();
        // The fallback of -1 tells a stored 0 from a missing key, which would read as -1.
        Assert.Equal(0, new SettingsStore(rig.DataFolder, new Log()).GetInt(RushGamesCounter.TotalGamesPlayedKey, -1));
        var info = FindHudInfo(rig);
        Assert.NotNull(info);
        rig.Game.StartRush.Execute();
        var record = rig.Resolve<RushRecordService>();
        rig.RunUntil(() => record.Current.Value >= 1, 3, "the first landing");
        // The record starts at its default of 1, so a first landing that scores 1 only equals it
        // and must not shake the label.
        Assert.Equal(1, record.Record.CurrentValue);
        Assert.False(info.IsShaking);

        var bus = rig.Resolve<Zorvik.Engine.Composition.SignalBus>();
        bus.Fire(new Zorvik.Core.PlatformReached(50));
        Assert.True(info.IsShaking);
        rig.Seconds(0.1);
        bus.Fire(new Zorvik.Core.PlatformReached(51));
        // Now 0.32 s have passed since the first record but only 0.22 s since the second, so a
        // shake restarted by the second would show here.
        rig.Seconds(0.22);
        Assert.False(info.IsShaking); // a second shake would still run
        Assert.Equal(record.Current.Value, record.Record.CurrentValue);
        Assert.Equal("Best: " + record.Record.CurrentValue, info.record!.Text);
        Assert.Equal(record.Current.Value.ToString(System.Globalization.CultureInfo.InvariantCulture), info.current!.Text);
    }

    private static RushRecordInfo? FindHudInfo(GameRig rig)
    {
        // Inactive objects are searched too. The result is null when there is no label, and
        // SingleOrDefault throws when there are several.
        var found = new List<RushRecordInfo>();
        foreach (var root in rig.Runtime.Scene.Roots) root.GetComponentsInChildren(found, includeInactive: true);
        return found.SingleOrDefault();
    }
}
