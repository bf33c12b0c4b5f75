/*
 * Checks how a level number becomes a level record and how the current level is stored, read back
 * and guarded against bad values. Services wires a settings store in a temporary folder to the
 * level service and puts the config service on top, so a level stored through the first shows up
 * in the second. Work happens on subscription, which is why tests go through First to trigger a
 * call and get its value. A stored level reaches the CurrentLevel property after a restart once
 * Initialize has run.
 */
using R3;
using Zorvik.Core;
using Zorvik.Engine.Logging;
using Zorvik.Engine.Storage;

namespace Zorvik.Tests.Core;

public class LevelProgressTests
{
    /// <summary>
    /// Initialize is deliberately left to the caller. Calling this twice with one folder imitates a
    /// restart, since the second set of services shares nothing with the first but the files.
    /// </summary>
    private static (LevelServiceLocalStorage Levels, LevelConfigService Configs, SettingsStore Store, MemoryLogSink Log) Services(TempFolder folder)
    {
        var sink = new MemoryLogSink();
        var log = new Log(sink);
        var store = new SettingsStore(folder.Path, log);
        var levels = new LevelServiceLocalStorage(store, log);
        return (levels, new LevelConfigService(levels), store, sink);
    }

    /// <summary>
    /// Disposes the subscription at once, so the stream must deliver synchronously. No value or
    /// more than one fails the test.
    /// </summary>
    private static T First<T>(Observable<T> stream)
    {
        var values = new List<T>();
        stream.Subscribe(values.Add).Dispose();
        return Assert.Single(values);
    }

    /// <summary>
    /// Coins are 1000 + 100 * level, the price is 2.5 times the coins, the surprise a third rounded
    /// down, and platforms 10 + 5 * level. Level 1 gives 1100, 2750, 366 and 15. Levels past ten
    /// all take the first conversation: 12 gives test1_1, not test1_2.
    /// </summary>
    [Theory]
    [InlineData(1, 1100, 2750, 366, 15, "test1_1")]
    [InlineData(2, 1200, 3000, 400, 20, "test1_2")]
    [InlineData(4, 1400, 3500, 466, 30, "test1_4")]
    [InlineData(8, 1800, 4500, 600, 50, "test1_8")]
    [InlineData(10, 2000, 5000, 666, 60, "test1_10")]
    [InlineData(11, 2100, 5250, 700, 65, "test1_1")]
    [InlineData(12, 2200, 5500, 733, 70, "test1_1")]
    public void Each_level_record_is_computed_from_its_number(int level, int coins, int price, int surprise, int platforms, string conversation)
    {
        using var folder = new TempFolder();
        var (_, configs, _, _) = Services(folder);

        var config = First(configs.GetLevelConfig(level));

        Assert.Equal(
            (level, coins, price, surprise, platforms, conversation),
            (config.Id, config.CoinsAmount, config.SkinPrice, config.SurpriseCoins, config.PlatformsPerRound, config.ConversationId));
    }

    /// <summary>
    /// An int ends at 2,147,483,647. The first row passes it with 100 * 21,474,837 = 2,147,483,700,
    /// the second with 5 * 429,496,728 + 10 = 2,147,483,650; wrapped results would turn negative
    /// and miss the ranges below.
    /// </summary>
    [Theory]
    [InlineData(21_474_837)]   // the coins no longer fit
    [InlineData(429_496_728)]  // the platform count no longer fits
    [InlineData(int.MaxValue)]
    public void Huge_levels_saturate_instead_of_wrapping(int level)
    {
        using var folder = new TempFolder();
        var (_, configs, _, _) = Services(folder);

        var config = First(configs.GetLevelConfig(level));

        Assert.Equal(level, config.Id);
        Assert.InRange(config.CoinsAmount, 2_000_000_000, int.MaxValue);
        // The price is a multiple of the coins, so it may hit the ceiling but must not fall below
        // them.
        Assert.InRange(config.SkinPrice, config.CoinsAmount, int.MaxValue);
        Assert.InRange(config.SurpriseCoins, 1, config.CoinsAmount);
        Assert.InRange(config.PlatformsPerRound, 15, LevelConfig.MaxPlatformsPerRound);
        Assert.Equal(int.MaxValue, LevelConfig.NextLevel(int.MaxValue));
        Assert.Equal(8, LevelConfig.NextLevel(7));
    }

    [Fact]
    public void Records_are_fresh_on_every_call_and_the_table_holds_ten_conversations()
    {
        using var folder = new TempFolder();
        var (_, configs, _, _) = Services(folder);

        var a = First(configs.GetLevelConfig(3));
        var b = First(configs.GetLevelConfig(3));

        Assert.NotSame(a, b);
        Assert.Equal((a.Id, a.CoinsAmount, a.SkinPrice, a.SurpriseCoins, a.PlatformsPerRound, a.ConversationId),
            (b.Id, b.CoinsAmount, b.SkinPrice, b.SurpriseCoins, b.PlatformsPerRound, b.ConversationId));
        // Ten counts the conversations and is no upper limit for levels, as higher numbers still
        // get a record.
        Assert.Equal(10, First(configs.GetLevelsCount()));
    }

    [Fact]
    public void An_empty_store_plays_level_one()
    {
        using var folder = new TempFolder();
        var (levels, configs, _, _) = Services(folder);

        Assert.Equal(1, First(levels.GetCurrentLevel()));
        Assert.Equal(1, levels.CurrentLevel.CurrentValue);
        Assert.Equal(1, configs.CurrentLevelConfig.CurrentValue.Id);
    }

    [Fact]
    public void Storing_a_level_happens_on_subscription_and_survives_a_restart()
    {
        using var folder = new TempFolder();
        var (levels, configs, store, _) = Services(folder);
        var records = new List<LevelConfig>();
        // The replayed record for level 1 comes first, so the list ends as 1, 8 if the change is
        // published once.
        using var _ = configs.CurrentLevelConfig.Subscribe(records.Add);

        var pending = levels.SetCurrentLevel(8);
        // Nothing may be written or published before someone subscribes to the returned stream.
        Assert.False(store.HasKey(LevelServiceLocalStorage.CURRENT_LEVEL));
        Assert.Equal(1, levels.CurrentLevel.CurrentValue);

        Assert.Equal(8, First(pending));

        Assert.Equal(8, store.GetInt(LevelServiceLocalStorage.CURRENT_LEVEL));
        Assert.Equal(8, levels.CurrentLevel.CurrentValue);
        var current = configs.CurrentLevelConfig.CurrentValue;
        Assert.Equal((8, 1800, 4500, 600, 50), (current.Id, current.CoinsAmount, current.SkinPrice, current.SurpriseCoins, current.PlatformsPerRound));
        Assert.Equal(new[] { 1, 8 }, records.Select(r => r.Id));

        // A new run on the same folder starts at level 1 and takes the stored level when initialised.
        var (again, againConfigs, _, _) = Services(folder);
        // Construction does not read the store, so code that needs the saved level must call
        // Initialize first.
        Assert.Equal(1, again.CurrentLevel.CurrentValue);
        again.Initialize();
        Assert.Equal(8, again.CurrentLevel.CurrentValue);
        Assert.Equal(8, againConfigs.CurrentLevelConfig.CurrentValue.Id);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    [InlineData(int.MinValue)]
    public void A_stored_level_below_one_plays_as_level_one_with_a_warning_and_stays_stored(int stored)
    {
        using var folder = new TempFolder();
        var (levels, _, store, log) = Services(folder);
        // Writes past the level service to plant a value it would have to cope with on reading.
        store.SetInt(LevelServiceLocalStorage.CURRENT_LEVEL, stored);

        Assert.Equal(1, First(levels.GetCurrentLevel()));

        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains($"stored level {stored} is below 1"));
        // Reading substitutes 1 but does not repair the store, so the odd value remains there.
        Assert.Equal(stored, store.GetInt(LevelServiceLocalStorage.CURRENT_LEVEL));
    }

    [Fact]
    public void A_stored_level_that_is_not_a_number_plays_as_level_one()
    {
        using var folder = new TempFolder();
        var (levels, _, store, log) = Services(folder);
        store.SetString(LevelServiceLocalStorage.CURRENT_LEVEL, "eleven");

        Assert.Equal(1, First(levels.GetCurrentLevel()));
        // The warning is found by the settings key, because the text has no usable number to
        // report.
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains(LevelServiceLocalStorage.CURRENT_LEVEL));
    }
}
