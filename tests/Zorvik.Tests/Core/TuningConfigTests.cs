/*
 * Covers the ways tuning values come about: record defaults, JSON text through ConfigFile.Parse,
 * one file through ConfigFile.Read and a whole folder through TuningSet.Load. Problems have two
 * outcomes that the tests keep apart. A missing file or an unknown field leaves the defaults and
 * logs a warning, which a MemoryLogSink collects; damaged content throws a ConfigException. Files
 * for the bad cases are written to a TempFolder, so the shipped content is only read.
 */
using Zorvik.Composition;
using Zorvik.Core;
using Zorvik.Engine.Logging;
using Zorvik.Players;

namespace Zorvik.Tests.Core;

public class TuningConfigTests
{
    [Fact]
    public void New_records_carry_the_defaults()
    {
        var round = new RoundConfig();
        var hurt = new HurtableConfig();
        var rush = new RushConfig();

        Assert.Equal((3, false), (round.maxResurrects, round.skipStory));
        Assert.Equal((0, 35, 30, 5, 600), (hurt.FoodHealAmount, hurt.SpikeDamage, hurt.FallDamage, hurt.PlatformHeal, hurt.DamageFallImpulse));
        Assert.Equal((3f, 10f, 60f), (rush.minSpeed, rush.maxSpeed, rush.timeToMaxSpeedSec));
        Assert.Equal(100, new Player.Settings().maxHealthPoints);
    }

    [Fact]
    public void The_shipped_content_files_load_cleanly()
    {
        var sink = new MemoryLogSink();
        var tuning = TuningSet.Load(new GamePaths(null, GamePaths.DefaultContentDirectory).ConfigDirectory, new Log(sink));

        // Loading goes on with defaults after a warning, so a misspelt or missing shipped file
        // would show up only in these lines.
        Assert.DoesNotContain(sink.Lines, l => l.Level != LogLevel.Information);
        Assert.Equal(3, tuning.Round.maxResurrects);
        Assert.True(tuning.Hurtable.FoodHealAmount > 0);
        Assert.Equal(100, tuning.Player.maxHealthPoints);
        Assert.Null(tuning.Ads.Problem());
    }

    [Fact]
    public void Comments_and_trailing_commas_are_allowed_and_missing_fields_keep_their_defaults()
    {
        var sink = new MemoryLogSink();
        var config = ConfigFile.Parse<HurtableConfig>(
            """
            {
              // only the spikes were retuned
              "SpikeDamage": 50, // harsher for the hard mode
            }
            """,
            "hurtable.json",
            new Log(sink));

        Assert.Equal((50, 30, 600, 0), (config.SpikeDamage, config.FallDamage, config.DamageFallImpulse, config.FoodHealAmount));
        Assert.Empty(sink.Lines);
    }

    [Fact]
    public void A_field_the_record_does_not_have_is_a_warning_naming_it()
    {
        var sink = new MemoryLogSink();

        // The name lacks one r, so the 9 finds no field and maxResurrects stays at 3.
        var config = ConfigFile.Parse<RoundConfig>("""{ "maxResurects": 9 }""", "round.json", new Log(sink));

        Assert.Equal(3, config.maxResurrects);
        Assert.Contains(sink.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("'maxResurects'") && l.Message.Contains("round.json"));
    }

    /// <summary>
    /// The rows are a cut-off object, an array at the root, a string for a number, a number for a
    /// boolean and an empty file. A value of the wrong type must be reported by its field name.
    /// </summary>
    [Theory]
    [InlineData("{ \"maxResurrects\": 3", "not valid JSON")]
    [InlineData("[1, 2]", "JSON object")]
    [InlineData("{ \"maxResurrects\": \"three\" }", "maxResurrects")]
    [InlineData("{ \"skipStory\": 1 }", "skipStory")]
    [InlineData("", "not valid JSON")]
    public void A_damaged_file_is_an_error_naming_the_file_and_the_problem(string text, string problem)
    {
        using var folder = new TempFolder();
        var path = folder.File("round.json");
        File.WriteAllText(path, text);

        var error = Assert.Throws<ConfigException>(() => ConfigFile.Read<RoundConfig>(path, new Log()));

        Assert.Equal(path, error.FilePath);
        Assert.Contains(path, error.Message);
        Assert.Contains(problem, error.Message);
    }

    [Fact]
    public void A_missing_folder_gives_every_default_with_a_warning_per_file()
    {
        using var folder = new TempFolder();
        var sink = new MemoryLogSink();

        // The config subfolder is not created, so each of the five tuning files is missing;
        // another file in the set would change the count below.
        var tuning = TuningSet.Load(Path.Combine(folder.Path, "config"), new Log(sink));

        Assert.Equal(3, tuning.Round.maxResurrects);
        Assert.Equal(35, tuning.Hurtable.SpikeDamage);
        Assert.Equal("", tuning.Ads.appKey);
        Assert.Equal(5, sink.Lines.Count(l => l.Level == LogLevel.Warning && l.Message.Contains("not found")));
    }

    /// <summary>
    /// The keys have seven digits, nine digits, eight characters ending in a non-hexadecimal g, and
    /// none.
    /// </summary>
    [Theory]
    [InlineData("5f3a9c1")]
    [InlineData("5f3a9c1e0")]
    [InlineData("5f3a9c1g")]
    [InlineData("")]
    public void A_malformed_application_key_is_an_error_naming_the_ads_file(string key)
    {
        using var folder = new TempFolder();
        // Only the ads file is written. The others are merely missing, which gives warnings, so
        // the exception can come only from the key.
        File.WriteAllText(folder.File(TuningSet.AdsFile), $$"""{ "appKey": "{{key}}" }""");

        var error = Assert.Throws<ConfigException>(() => TuningSet.Load(folder.Path, new Log()));

        Assert.Contains(TuningSet.AdsFile, error.Message);
        Assert.Contains("8 hexadecimal digits", error.Message);
    }
}
