/*
 * Covers the two ways a rendered clip reaches a source or bank other than straight from the
 * synthesizer. The first test has PendingClips watch a SoundBank and hand over clips as they
 * become ready, after Play or Stop has already been called. The second shares one SoundCache
 * between several fresh banks, so that a later bank can find the file an earlier one left.
 */
using Zorvik.Engine;
using Zorvik.Engine.Audio;
using Zorvik.Engine.Logging;
using Zorvik.Procedural.Audio;
using Zorvik.Tests.Core;

namespace Zorvik.Tests.Audio;

/// <summary>Clips that arrive after they were asked to play, and clips kept on disk between runs.</summary>
public class RenderedSoundTests
{
    [Fact]
    public void A_source_told_to_play_before_its_clip_is_rendered_starts_when_the_clip_arrives_and_a_stopped_one_stays_silent()
    {
        var lines = new MemoryLogSink();
        var rt = GameRuntime.CreateForTests(logSink: lines);
        var device = new NullAudioDevice();
        rt.Audio.AttachDevice(device);
        rt.Scene.Activate(null);
        var bank = SoundBank.Load(GameSoundBank.Folder, new Log());
        var owner = rt.Scene.CreateObject("music");
        var early = owner.CreateChild("early").AddComponent(new AudioSource { Loop = true });
        var stopped = owner.CreateChild("stopped").AddComponent(new AudioSource());
        var pending = owner.CreateChild("loader").AddComponent<PendingClips>();
        pending.Attach(bank);
        pending.Add(early, "coin");
        pending.Add(stopped, "food");
        rt.RunFrames(2);

        // The source has no clip yet, so the request is held, and since a clip is pending it
        // brings no warning. Stop below withdraws the other request.
        early.Play();
        stopped.Play();
        stopped.Stop();
        rt.RunFrames(3);
        Assert.Empty(device.Voices);

        // Asking the bank renders the clips; the next frame passes them to the waiting sources.
        bank.Clip("coin");
        bank.Clip("food");
        rt.RunFrames(1);

        Assert.True(early.IsPlaying);
        Assert.Equal("coin", Assert.Single(device.Voices).Clip.Name);
        Assert.False(stopped.IsPlaying);
        Assert.DoesNotContain(lines.Lines, l => l.Level == LogLevel.Warning);
    }

    [Fact]
    public void A_clip_kept_on_disk_comes_back_sample_for_sample_and_a_damaged_or_stale_file_is_rendered_again()
    {
        using var folder = new TempFolder();
        var cache = new SoundCache(folder.File("sounds"), new Log());
        var first = SoundBank.Load(GameSoundBank.Folder, new Log(), cache).Clip("coin");
        var file = Assert.Single(Directory.GetFiles(cache.Folder));
        Assert.StartsWith("coin.", Path.GetFileName(file));

        var again = SoundBank.Load(GameSoundBank.Folder, new Log(), cache).Clip("coin");
        // A new bank holds no rendered clips of its own, so the samples come from the cache or a
        // new rendering and must match either way.
        Assert.Equal(first.Pcm16Samples().ToArray(), again.Pcm16Samples().ToArray());
        Assert.Equal((first.Channels, first.SampleRate), (again.Channels, again.SampleRate));

        // Cut short, as a crash in mid-write would leave it if it were not written in one step.
        var bytes = File.ReadAllBytes(file);
        File.WriteAllBytes(file, bytes[..(bytes.Length / 2)]);
        // The file name is the clip name, the key and an extension, so cutting off both ends
        // leaves the key.
        var key = Path.GetFileNameWithoutExtension(file)["coin.".Length..];
        // A damaged file counts as absent: the answer is null, not an exception.
        Assert.Null(cache.TryLoad("coin", key));
        var rendered = SoundBank.Load(GameSoundBank.Folder, new Log(), cache).Clip("coin");
        Assert.Equal(first.Pcm16Samples().ToArray(), rendered.Pcm16Samples().ToArray());
        // Rendering again replaced the damaged file, byte for byte the same as the first one.
        Assert.Equal(bytes, File.ReadAllBytes(file));

        // Another recipe or sample rate is another key: never the old samples.
        Assert.NotEqual(SoundCache.Key(44100, "coin", "{}"), SoundCache.Key(22050, "coin", "{}"));
        // The recipe's text goes into the key as written, so one added space is enough to change
        // it.
        Assert.NotEqual(SoundCache.Key(44100, "coin", "{}"), SoundCache.Key(44100, "coin", "{ }"));
    }
}
