/*
 * Writes small audio content folders by hand and loads them, to pin down which mistakes stop the
 * load and which cost a single sound. A file that is missing or is not JSON throws a
 * RecipeException, while a bad clip or track inside a readable file is logged as an error and
 * replaced by silence under its own name. Each test instance has its own folder and log, and Load
 * reads whatever Write has put there so far.
 */
using Zorvik.Procedural.Audio;
using Zorvik.Engine.Logging;

namespace Zorvik.Tests.Audio;

/// <summary>What a designer sees when an audio content file is wrong.</summary>
public sealed class SoundRecipeFileTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private readonly MemoryLogSink _lines = new();

    public SoundRecipeFileTests()
    {
        // With the folder in place, a load before any Write fails on the missing file and not on a
        // missing folder.
        Directory.CreateDirectory(_temp.Path);
    }

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// One entry of the "clips" object without the braces around it, to be spliced in beside a
    /// broken entry and prove that the neighbour still sounds.
    /// </summary>
    private const string GoodClip = """ "beep": { "layers": [ { "wave": "sine", "note": "A5", "length": 0.1 } ] } """;

    /// <summary>
    /// Makes the folders on the way, so "music/tune.json" works at once, and overwrites an earlier
    /// file of the same name.
    /// </summary>
    private void Write(string relative, string text)
    {
        var path = Path.Combine(_temp.Path, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    private SoundBank Load() => SoundBank.Load(_temp.Path, new Log(_lines));

    [Fact]
    public void A_missing_or_damaged_file_is_an_error_that_names_it()
    {
        // The steps of this test build on one another: each write mends the last problem, so that
        // the load gets as far as the next one.
        var missing = Assert.Throws<RecipeException>(Load);
        Assert.Contains(Path.Combine(_temp.Path, "sounds.json"), missing.Message);

        Write("sounds.json", "{ \"clips\": { \"beep\": ");
        var damaged = Assert.Throws<RecipeException>(Load);
        Assert.Contains("sounds.json", damaged.Message);
        Assert.Contains("not valid JSON", damaged.Message);

        Write("sounds.json", "{ \"clips\": { " + GoodClip + " } }");
        // A track needs instruments, so its presence makes instruments.json required; a folder
        // with sounds alone loads without that file.
        Write("music/tune.json", """{ "name": "tune", "channels": {}, "patterns": {}, "song": ["A"] }""");
        Assert.Contains("instruments.json", Assert.Throws<RecipeException>(Load).Message);

        // An empty object passes as an instruments file, which moves the error on to the track.
        Write("instruments.json", "{ }");
        Write("music/tune.json", "[ 1, 2");
        Assert.Contains(Path.Combine("music", "tune.json"), Assert.Throws<RecipeException>(Load).Message);
    }

    [Theory]
    [InlineData("""{ "layers": [ { "wave": "sine", "note": "H5" } ] }""", "'note' must be a note")]
    [InlineData("""{ "layers": [ { "wave": "sine", "note": "A5", "lowpas": 800 } ] }""", "unknown field 'lowpas'")]
    [InlineData("""{ "layers": [ { "wave": "organ", "note": "A5" } ] }""", "'wave' is \"organ\"")]
    [InlineData("""{ "layers": [ { "wave": "sine", "note": "A5", "sustain": 2 } ] }""", "'sustain' is 2")]
    [InlineData("""{ "layers": [] }""", "non-empty")]
    [InlineData("""{ "loop": true, "layers": [ { "wave": "sine", "note": "A5" } ] }""", "needs its 'length'")]
    public void A_bad_sound_entry_is_logged_with_its_place_and_plays_as_silence(string recipe, string problem)
    {
        Write("sounds.json", "{ \"clips\": { " + GoodClip + ", \"broken\": " + recipe + " } }");
        var bank = Load();
        // Checked before a clip is requested: the recipe is judged while loading, not when it is
        // first played.
        var line = Assert.Single(_lines.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains("clip 'broken'", line.Message);
        Assert.Contains(problem, line.Message);
        // The broken name can still be requested, so a game asking for it gets silence instead of
        // an exception.
        Assert.All(bank.Clip("broken").ToFloatSamples(), s => Assert.Equal(0f, s));
        Assert.True(bank.Clip("beep").ToFloatSamples().Max() > 0.5f);
    }

    /// <summary>
    /// Steps are parted by spaces and counted from 1, so X9 is the third. The text after @ is a
    /// note's velocity and must be a number.
    /// </summary>
    [Theory]
    [InlineData("\"C4 . X9 .\"", "'X9' at step 3 is not a note")]
    [InlineData("\"C4 . E4\"", "has 3 steps; the pattern has 4")]
    [InlineData("\"C4@abc . . .\"", "bad velocity")]
    public void A_bad_music_track_is_logged_with_its_place_and_plays_as_silence(string line, string problem)
    {
        Write("sounds.json", "{ \"clips\": { " + GoodClip + " } }");
        Write("instruments.json", """{ "instruments": { "keys": { "wave": "triangle" } }, "drums": { "kick": [ { "wave": "sine", "note": 60, "length": 0.05 } ] } }""");
        // The drum line has two steps against the four of the keys, and still loads without an
        // error.
        Write("music/good.json", """
            { "name": "good", "tempo": 120, "stepsPerBeat": 1, "loop": true,
              "channels": { "keys": { "instrument": "keys" }, "drums": { "kit": { "k": "kick" } } },
              "patterns": { "A": { "keys": "C4 - E4+G4@60 .", "drums": "k ." } },
              "song": ["A", "A"] }
            """);
        // The line under test carries its own quotes, so it replaces LINE as a complete JSON
        // string.
        Write("music/bad.json", """
            { "name": "bad", "tempo": 120, "stepsPerBeat": 1,
              "channels": { "keys": { "instrument": "keys" } },
              "patterns": { "A": { "keys": LINE } }, "song": ["A"] }
            """.Replace("LINE", line));
        var bank = Load();
        // A single line in the log also shows that the good track beside it raised no complaint.
        var error = Assert.Single(_lines.Lines);
        Assert.Contains("bad.json", error.Message);
        Assert.Contains("channel 'keys'", error.Message);
        Assert.Contains(problem, error.Message);
        Assert.All(bank.Clip("bad").ToFloatSamples(), s => Assert.Equal(0f, s));

        var good = bank.Clip("good");
        // Two patterns of four steps, one step a beat, at tempo 120: 8 * 0.5 s = 4 s.
        Assert.Equal(4.0, good.Duration, 3);
        Assert.True(good.ToFloatSamples().Max() > 0.1f);
    }
}
