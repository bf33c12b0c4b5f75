/*
 * Checks how the desktop sound device opens, falls back to silence, takes sample data and maps
 * pitch. Two tests call TryCreate: one passes an opener that throws, so its result is the same on
 * any machine, and the other opens whatever the machine has and accepts both outcomes. The
 * remaining tests need no device, as they call the conversions directly.
 */
using Microsoft.Xna.Framework.Audio;
using Zorvik.Desktop.Audio;
using Zorvik.Engine.Audio;
using Zorvik.Engine.Logging;

namespace Zorvik.Tests.Audio;

public class DesktopDeviceTests
{
    [Fact]
    public void A_sound_system_that_cannot_start_falls_back_to_the_silent_device_with_one_line()
    {
        var lines = new MemoryLogSink();
        var ok = MonoGameAudioDevice.TryCreate(new Log(lines), () => throw new NoAudioHardwareException("the sound device could not be opened"), out var device);
        Assert.False(ok);
        Assert.IsType<NullAudioDevice>(device);
        var line = Assert.Single(lines.Lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Equal("audio: no sound device, running silent (the sound device could not be opened)", line.Message);
    }

    [Fact]
    public void The_real_sound_system_either_plays_or_runs_silent_saying_so()
    {
        var lines = new MemoryLogSink();
        var ok = MonoGameAudioDevice.TryCreate(new Log(lines), out var device);
        // Disposes the device whichever kind TryCreate handed out.
        using (device)
        {
            // 4410 frames of stereo at 44100 Hz last 0.1 s, so the voice is looped to be still
            // playing when the checks below run.
            var clip = new AudioClip("beep", new short[4410 * 2], 2, 44100);
            var voice = device.Play(clip, 0.5f, 1f, loop: true);
            if (ok)
            {
                Assert.True(device.IsAudible);
                Assert.Empty(lines.Lines);
                Assert.True(voice.IsPlaying);
                voice.Pause();
                Assert.True(voice.IsPaused);
                voice.Stop();
                Assert.False(voice.IsPlaying);
            }
            else
            {
                Assert.False(device.IsAudible);
                Assert.StartsWith("audio: no sound device, running silent (", Assert.Single(lines.Lines).Message);
            }
        }
    }

    /// <summary>What a sound device is given: 16-bit little-endian samples, whichever form the clip holds.</summary>
    [Fact]
    public void A_clip_goes_to_the_device_as_16_bit_little_endian_bytes_from_either_form()
    {
        byte[] expected = [0x00, 0x00, 0xFF, 0x7F, 0x00, 0x80, 0x01, 0x00, 0xFF, 0xFF, 0x34, 0x12];
        var pcm16 = new AudioClip("pcm16", new short[] { 0, short.MaxValue, short.MinValue, 1, -1, 0x1234 }, 2, 44100);
        // Values beyond full scale are held at the 16-bit limits: 1.5 gives 32767 and -2 gives
        // -32768, while 1/32767 gives exactly 1.
        var floats = new AudioClip("float", new[] { 0f, 1.5f, -2f, 1f / 32767f, -1f / 32767f, 0x1234 / 32767f }, 1, 44100);

        Assert.Equal(expected, pcm16.ToPcm16Bytes());
        Assert.Equal(expected, floats.ToPcm16Bytes());
        // The device gets a copy: the clip stays as it was made.
        pcm16.ToPcm16Bytes()[0] = 0x55;
        Assert.Equal(expected, pcm16.ToPcm16Bytes());
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(2f, 1f)]
    [InlineData(0.5f, -1f)]
    [InlineData(4f, 1f)]
    [InlineData(0.1f, -1f)]
    public void Pitch_as_a_speed_factor_becomes_octaves_within_what_the_device_can_play(float pitch, float octaves)
    {
        // An octave is a doubling of speed, so 2 gives 1 and 0.5 gives -1. A factor of 4 would be
        // 2 octaves and 0.1 about -3.3, and both are held to the range -1 to 1.
        Assert.Equal(octaves, MonoGameAudioDevice.ToOctaves(pitch), 4);
    }
}
