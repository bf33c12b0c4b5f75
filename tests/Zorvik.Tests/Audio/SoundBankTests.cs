/*
 * Listens to the game's real audio content by measuring samples instead of playing them.
 * GameSoundBank is a class fixture: xUnit builds one and passes it to each test instance, so a
 * clip rendered for one test is kept for the others. Tests that count renderings or prepare clips
 * in the background load a bank of their own, because the shared one depends on what ran before.
 * The name lists at the top feed the theories, so a new sound is measured once its name is added
 * there.
 */
using Zorvik.Procedural.Audio;
using Zorvik.Engine;
using Zorvik.Engine.Audio;
using Zorvik.Engine.Logging;

namespace Zorvik.Tests.Audio;

/// <summary>The game's own sound bank, loaded once and rendered in full for the tests that listen to it.</summary>
public sealed class GameSoundBank
{
    /// <summary>
    /// The content is read from beside the test binaries, so it has to be copied there by the
    /// build.
    /// </summary>
    public static readonly string Folder = Path.Combine(AppContext.BaseDirectory, "content", "audio");

    public GameSoundBank()
    {
        // Lines is set by its initializer, which runs before this body, so the log has its sink
        // when loading starts.
        Bank = SoundBank.Load(Folder, new Log(Lines));
    }

    public MemoryLogSink Lines { get; } = new();

    public SoundBank Bank { get; }
}

public class SoundBankTests : IClassFixture<GameSoundBank>
{
    private readonly GameSoundBank _game;

    public SoundBankTests(GameSoundBank game)
    {
        _game = game;
    }

    /// <summary>
    /// These play once, which is why lose_music stands here and not among the loops: they must
    /// begin and end near zero.
    /// </summary>
    private static readonly string[] EffectNames =
    {
        "step", "landing", "hurt", "dying", "coin", "food", "firework_bang", "win", "lose_sting", "lose_music",
        "ui_click", "box_open", "reward", "countdown_tick", "speech_blip",
    };

    /// <summary>
    /// These repeat, so they may start at any level as long as the end meets the start.
    /// </summary>
    private static readonly string[] LoopNames = { "progress_fill", "music_round_1", "music_round_2", "music_round_3", "music_menu" };

    public static TheoryData<string> Effects => new(EffectNames);

    public static TheoryData<string> Loops => new(LoopNames);

    [Theory]
    [MemberData(nameof(Effects))]
    public void Every_effect_is_audible_unclipped_and_starts_and_ends_on_silence(string name)
    {
        var clip = _game.Bank.Clip(name);
        var s = clip.ToFloatSamples();
        AssertAudibleAndUnclipped(name, s);
        Assert.Equal(2, clip.Channels);
        for (var c = 0; c < 2; c++)
        {
            // Samples are interleaved left and right, so c picks the channel in the first frame
            // and Length - 2 + c the same channel in the last. The limit of 0.002 is about 65
            // steps of 16-bit sound.
            Assert.True(MathF.Abs(s[c]) < 0.002f, $"{name} starts with a click: {s[c]}");
            Assert.True(MathF.Abs(s[s.Length - 2 + c]) < 0.002f, $"{name} ends with a click: {s[s.Length - 2 + c]}");
        }
        // The log is shared with the other tests of the class, so a complaint about any clip fails
        // here, not just one about this clip.
        Assert.Empty(_game.Lines.Lines);
    }

    [Theory]
    [MemberData(nameof(Loops))]
    public void Every_loop_is_audible_unclipped_and_joins_its_end_to_its_start_without_a_jump(string name)
    {
        var s = _game.Bank.Clip(name).ToFloatSamples();
        AssertAudibleAndUnclipped(name, s);
        for (var c = 0; c < 2; c++)
        {
            // The step across the seam must be no bigger than a typical step around it; a cut shows as a jump.
            double sum = 0;
            // Takes the 255 steps after the start and the 255 before the end, 510 in all, which is
            // the divisor below. Starting at 1 leaves out the seam itself, so a jump there cannot
            // raise the value it is measured against.
            for (var k = 1; k < 256; k++)
            {
                var head = s[2 * k + c] - s[2 * (k - 1) + c];
                var e = s.Length - 2 * k + c;
                var tail = s[e] - s[e - 2];
                sum += head * head + tail * tail;
            }
            var typical = Math.Sqrt(sum / 510);
            var seam = Math.Abs(s[c] - s[s.Length - 2 + c]);
            // The small constant keeps a loop that is nearly still around its seam from failing
            // over tiny differences: a typical step of 0.01 allows a seam of 0.016.
            Assert.True(seam <= 1.5 * typical + 0.001, $"{name} jumps by {seam} at its loop point (typical step {typical})");
        }
    }

    private static void AssertAudibleAndUnclipped(string name, float[] s)
    {
        var peak = 0f;
        double sum = 0;
        foreach (var x in s)
        {
            peak = MathF.Max(peak, MathF.Abs(x));
            sum += x * (double)x;
        }
        // The mean over the whole clip catches what the peak misses: a single loud click in
        // silence passes the peak check but not this one.
        var rms = Math.Sqrt(sum / s.Length);
        Assert.True(peak <= 0.99f, $"{name} peaks at {peak}");
        Assert.True(peak >= 0.2f, $"{name} peaks at only {peak}");
        Assert.True(rms >= 0.01, $"{name} is nearly silent (RMS {rms})");
    }

    [Fact]
    public void Music_tracks_last_their_song_exactly_and_round_tracks_run_half_a_minute_to_a_minute()
    {
        var library = InstrumentLibrary.Load(Path.Combine(GameSoundBank.Folder, SoundBank.InstrumentsFile));
        var tracks = Directory.GetFiles(Path.Combine(GameSoundBank.Folder, SoundBank.MusicFolder), "*.json")
            .Select(path => MusicTrackReader.Read(path, library))
            .ToDictionary(t => t.Name);
        foreach (var name in SoundBank.RoundMusic.Append(SoundBank.MenuMusic))
        {
            var track = tracks[name];
            Assert.True(track.Loop, $"{name} should loop");
            Assert.InRange(track.Length, 30.0, 60.0);
            // A bar has four beats, so 16 bars at tempo 120 would last 16 * 4 * 60 / 120 = 32 s.
            Assert.Equal(track.Bars * 4 * 60.0 / track.Tempo, track.Length, 6);
            var clip = _game.Bank.Clip(name);
            // The frame count must match the song exactly, as an extra tail would be heard as a
            // gap at each repeat.
            Assert.Equal((int)Math.Round(track.Length * clip.SampleRate), clip.FrameCount);
        }
        Assert.Equal(3, SoundBank.RoundMusic.Select(n => tracks[n].Length).Distinct().Count());
        var lose = tracks["lose_music"];
        Assert.False(lose.Loop);
        // A track that does not loop may run on past its last bar, by up to 4 s.
        Assert.InRange(_game.Bank.Clip("lose_music").Duration, lose.Length, lose.Length + 4);
    }

    [Fact]
    public void Clips_are_rendered_on_first_request_kept_and_served_as_assets_by_name()
    {
        // A bank of its own, as the count of the shared one depends on which tests ran first.
        var bank = SoundBank.Load(GameSoundBank.Folder, new Log());
        Assert.Equal(0, bank.RenderedCount);
        var rt = GameRuntime.CreateForTests();
        bank.RegisterAssets(rt.Assets);
        foreach (var name in EffectNames.Concat(LoopNames).Concat(SoundBank.Music)) Assert.True(rt.Assets.Contains(name), $"no asset '{name}'");
        var coin = rt.Assets.LoadNow<AudioClip>("coin");
        Assert.Same(coin, bank.Clip("coin"));
        Assert.Equal("coin", coin.Name);
        // Registering every name rendered nothing, and the two requests for the coin shared one
        // rendering.
        Assert.Equal(1, bank.RenderedCount);

        var error = Assert.Throws<KeyNotFoundException>(() => bank.Clip("coins"));
        Assert.Contains("'coins'", error.Message);
        // A wrong name is refused in the call to Prepare itself, where the caller can see it, and
        // not later in the background.
        Assert.Throws<KeyNotFoundException>(() => bank.Prepare(new[] { "music_round_9" }));
    }

    [Fact]
    public void Music_prepared_in_the_background_is_the_same_as_music_rendered_on_request()
    {
        var prepared = SoundBank.Load(GameSoundBank.Folder, new Log());
        prepared.Prepare(new[] { "music_round_3", "coin" });
        var fromBackground = prepared.Clip("music_round_3");
        Assert.Same(fromBackground, prepared.Clip("music_round_3"));
        // The shared bank rendered its copy on request, so equal bytes mean the result does not
        // depend on which way it was made.
        Assert.Equal(_game.Bank.Clip("music_round_3").ToPcm16Bytes(), fromBackground.ToPcm16Bytes());
        Assert.Equal(_game.Bank.Clip("coin").ToFloatSamples(), prepared.Clip("coin").ToFloatSamples());
    }
}
