/*
 * Exercises audio sources, mixer groups and voices in a test runtime whose attached
 * NullAudioDevice lists in Voices what is sounding. The constructor lays out the mixer groups,
 * attaches the device and activates the scene, and xUnit repeats that for each test, so no voices
 * or log lines carry over. Tests start sounds through a source, advance game time with RunFrames
 * or RunSeconds, and then read the voices, the source and the warnings. No real time passes and no
 * sound hardware is needed.
 */
using Vextrel.Audio;
using Zorvik.Engine;
using Zorvik.Engine.Audio;
using Zorvik.Engine.Logging;

namespace Zorvik.Tests.Audio;

public class MixerAndSourceTests
{
    private readonly MemoryLogSink _logLines = new();
    private readonly GameRuntime _rt;
    private readonly NullAudioDevice _device = new();

    /// <summary>
    /// The groups must exist before Source looks one up by name, and the scene must be active
    /// before components are added for PlayOnCreated to start them at once.
    /// </summary>
    public MixerAndSourceTests()
    {
        _rt = GameRuntime.CreateForTests(logSink: _logLines);
        MixerLayout.Apply(_rt.Audio.Mixer);
        _rt.Audio.AttachDevice(_device);
        _rt.Scene.Activate(null);
    }

    /// <summary>
    /// Makes a mono sine at 8000 Hz that peaks near 0.5; the clip's length in game time follows
    /// from the frame count, so 0.25 s is 2000 samples.
    /// </summary>
    private static AudioClip Tone(string name, double seconds)
    {
        var frames = (int)(seconds * 8000);
        var samples = new float[frames];
        for (var i = 0; i < frames; i++) samples[i] = 0.5f * MathF.Sin(i * 0.3f);
        return new AudioClip(name, samples, 1, 8000);
    }

    /// <summary>
    /// Puts a source on a new object of its own, so a test can destroy or deactivate one speaker
    /// without touching another.
    /// </summary>
    private AudioSource Source(string group = "Sfx", double seconds = 1.0, bool loop = false)
    {
        var source = _rt.Scene.CreateObject("speaker").AddComponent(new AudioSource { Clip = Tone("tone", seconds), Loop = loop });
        source.OutputGroup = _rt.Audio.Mixer.Group(group);
        return source;
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-6f, 0.501f)]
    [InlineData(-11f, 0.282f)]
    [InlineData(5f, 1.778f)]
    [InlineData(-80f, 0f)]
    [InlineData(-120f, 0f)]
    public void A_group_parameter_in_decibels_sets_the_effective_gain_of_its_sources(float db, float expected)
    {
        var source = Source("Music");
        Assert.True(_rt.Audio.Mixer.SetFloat("musicVolume", db));
        // Gain is 10^(dB/20): -6 gives 0.501 and 5 gives 1.778, so a group may also amplify.
        Assert.Equal(expected, _rt.Audio.GetEffectiveGain(source), 3);
        Assert.True(_rt.Audio.Mixer.GetFloat("musicVolume", out var read));
        // The parameter reads back as it was set, even at -120, where the gain is already zero.
        Assert.Equal(db, read);
    }

    [Fact]
    public void Gains_multiply_down_the_group_chain_and_with_the_source_volume()
    {
        var mixer = _rt.Audio.Mixer;
        var source = Source("Sfx");
        source.Volume = 0.5f;
        mixer.SetFloat("masterVolume", -6f);
        mixer.SetFloat("sfxVolume", -6f);
        // The source's 0.5 is multiplied by the gain of Sfx and of the master above it: 0.5 *
        // 0.501 * 0.501 is about 0.126.
        Assert.Equal(0.5f * 0.501f * 0.501f, _rt.Audio.GetEffectiveGain(source), 3);

        var nested = mixer.AddGroup("Footsteps", mixer.Group("Sfx"));
        // Exposing a parameter also applies its starting value, so the new group is silent without
        // a SetFloat call.
        mixer.ExposeParameter("footstepsVolume", nested, -80f);
        source.OutputGroup = nested;
        // The comparison is exact: -80 dB means true zero here, not the 0.0001 the formula would
        // give.
        Assert.Equal(0f, _rt.Audio.GetEffectiveGain(source));

        // An unknown parameter name is reported by the return value, not by an exception.
        Assert.False(mixer.SetFloat("noSuchVolume", 0f));
        Assert.False(mixer.GetFloat("noSuchVolume", out _));
    }

    [Fact]
    public void Changing_a_parameter_changes_the_volume_of_a_looping_source_already_playing()
    {
        var source = Source("Music", seconds: 0.25, loop: true);
        source.Volume = 0.8f;
        source.Play();
        _rt.RunFrames(1);
        // The same voice object is read again after each mixer change, which shows that the
        // running voice is adjusted and not replaced.
        var voice = Assert.Single(_device.Voices);
        Assert.Equal(0.8f, voice.Volume, 4);

        _rt.Audio.Mixer.SetFloat("musicVolume", -80f);
        _rt.RunFrames(1);
        // A muted voice goes on playing at volume zero, so raising the group again brings it back
        // without a new Play.
        Assert.Equal(0f, voice.Volume);

        _rt.Audio.Mixer.SetFloat("musicVolume", -6f);
        // Two seconds are eight rounds of the 0.25 s clip, so a voice that did not loop would be
        // long gone.
        _rt.RunSeconds(2);
        Assert.Equal(0.8f * 0.501f, voice.Volume, 3);
        Assert.True(source.IsPlaying);
        Assert.True(voice.Loop);
    }

    [Fact]
    public void A_clip_that_ends_stops_playing_in_game_time_while_a_loop_goes_on()
    {
        var once = Source(seconds: 0.5);
        var loop = Source(seconds: 0.5, loop: true);
        once.Play();
        loop.Play();
        _rt.RunSeconds(0.45);
        Assert.True(once.IsPlaying);

        // While the clock is paused the clip makes no progress: it stands at 0.45 s of 0.5 through
        // the next second, and the 0.1 s after resuming takes it past its end.
        _rt.Clock.SetPaused(true);
        _rt.RunSeconds(1);
        Assert.True(once.IsPlaying);
        Assert.All(_device.Voices, v => Assert.True(v.IsPaused));

        _rt.Clock.SetPaused(false);
        _rt.RunSeconds(0.1);
        Assert.False(once.IsPlaying);
        Assert.True(loop.IsPlaying);
        Assert.Equal(1, _rt.Audio.ActiveVoiceCount);
    }

    [Fact]
    public void One_shots_layer_over_the_source_and_stop_restarts_nothing()
    {
        var source = Source(seconds: 1.0);
        var blip = Tone("blip", 0.2);
        source.Play();
        source.PlayOneShot(blip, 0.5f);
        source.PlayOneShot(blip);
        _rt.RunFrames(1);
        // One voice for the source's own clip and one for each blip.
        Assert.Equal(3, _device.Voices.Count);
        // Told apart by volume: the other blip was played without a scale and is louder.
        Assert.Contains(_device.Voices, v => v.Clip == blip && Math.Abs(v.Volume - 0.5f) < 1e-4);

        // Play again replaces the source's own voice but leaves the one-shots running.
        source.Play();
        _rt.RunFrames(1);
        Assert.Equal(3, _device.Voices.Count);

        // Longer than the 0.2 s blips but well within the 1 s clip, so what remains is the
        // source's own voice.
        _rt.RunSeconds(0.3);
        Assert.Single(_device.Voices);
        Assert.True(source.IsPlaying);

        source.PlayOneShot(blip);
        // Stop ends the one-shots as well: the blip started just above has most of its 0.2 s left,
        // yet no voice remains after one frame.
        source.Stop();
        _rt.RunFrames(1);
        Assert.False(source.IsPlaying);
        Assert.Empty(_device.Voices);
        Assert.Equal(0, _rt.Audio.ActiveVoiceCount);
    }

    [Fact]
    public void Destroying_or_deactivating_the_object_stops_its_voices_and_play_on_created_starts_them()
    {
        var host = _rt.Scene.CreateObject("host");
        var starter = host.AddComponent(new AudioSource { Clip = Tone("auto", 5), PlayOnCreated = true });
        // True without running a frame, because the scene is already active when the component is
        // added.
        Assert.True(starter.IsPlaying);

        host.SetActive(false);
        _rt.RunFrames(1);
        Assert.False(starter.IsPlaying);

        host.SetActive(true);
        // Activating the object again starts a PlayOnCreated source anew, with no call to Play.
        Assert.True(starter.IsPlaying);

        var other = Source(seconds: 5);
        other.Play();
        other.Owner.Destroy();
        _rt.RunFrames(1);
        Assert.False(other.IsPlaying);
        // The voice left belongs to the starter; both clips last 5 s, so the other one did not
        // simply run out.
        Assert.Single(_device.Voices);
    }

    [Fact]
    public void Playing_without_a_clip_or_on_an_inactive_object_warns_and_plays_nothing()
    {
        var source = Source();
        source.Clip = null;
        source.Play();
        var inactive = Source();
        inactive.Owner.SetActive(false);
        inactive.Play();
        _rt.RunFrames(1);
        Assert.Empty(_device.Voices);
        // One warning for the missing clip and one for the inactive object.
        Assert.Equal(2, _logLines.Messages(LogLevel.Warning).Count(m => m.StartsWith("audio: ", StringComparison.Ordinal)));
    }

    [Fact]
    public void Without_a_sound_device_the_game_runs_silent_and_says_so_once()
    {
        var source = Source(loop: true);
        source.Play();
        // Called while a source is playing, and then again with another reason: the source carries
        // on in game time, and the log keeps a single line with the first reason.
        _rt.Audio.RunSilent("no card");
        _rt.Audio.RunSilent("still no card");
        source.Play();
        _rt.RunSeconds(1);
        Assert.True(source.IsPlaying);
        Assert.False(_rt.Audio.Device.IsAudible);
        var line = Assert.Single(_logLines.Messages(), m => m.Contains("no sound device", StringComparison.Ordinal));
        Assert.Equal("audio: no sound device, running silent (no card)", line);
    }

    /// <summary>Voices are used again once they end: a new one starts at its own clip's beginning, unpaused, and a blip per word makes no garbage.</summary>
    [Fact]
    public void A_voice_used_again_starts_fresh_and_one_shots_allocate_nothing()
    {
        var music = Source(seconds: 5, loop: true);
        var speaker = Source(seconds: 5);
        var blip = Tone("blip", 0.05);
        music.Play();
        _rt.RunSeconds(0.5);
        _rt.Clock.SetPaused(true);
        _rt.RunFrames(1);
        music.Stop(); // its voice ends paused, half a second in
        _rt.Clock.SetPaused(false);
        _rt.RunFrames(1);

        speaker.PlayOneShot(blip, 0.5f);
        // No frame has run since PlayOneShot, so the voice is there at once and its position must
        // still be 0, whatever the stopped music left behind.
        var voice = Assert.Single(_device.Voices);
        Assert.Same(blip, voice.Clip);
        Assert.False(voice.Loop || voice.IsPaused);
        Assert.Equal(0, voice.Position);
        // The speaker's own clip was never started: a running one-shot is enough for IsPlaying.
        Assert.True(speaker.IsPlaying);
        _rt.RunSeconds(0.1);
        Assert.False(speaker.IsPlaying);
        Assert.Empty(_device.Voices);
        Assert.Equal(0, _rt.Audio.ActiveVoiceCount);

        // The least of three measurements, as a first call compiled on this thread may allocate once.
        var allocated = long.MaxValue;
        for (var attempt = 0; attempt < 3; attempt++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var word = 0; word < 40; word++)
            {
                // Each pass of 40 words plays 54 one-shots, as every third word from the first
                // adds a second blip, so voices are taken and given back many times over.
                speaker.PlayOneShot(blip, 0.5f);
                if (word % 3 == 0) speaker.PlayOneShot(blip);
                _rt.RunFrames(2);
            }
            // Lets the last blips end, so the next attempt starts with their voices free again.
            _rt.RunSeconds(0.1);
            // The counter covers this thread alone, so allocations made on another thread would
            // not show here.
            allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, allocated);
        Assert.Equal(0, _rt.Audio.ActiveVoiceCount);
    }
}
