using Zorvik.Engine.Audio;

namespace Zorvik.Procedural.Audio;

/// <summary>
/// Renders a <see cref="MusicTrack"/>: every channel's notes through its instrument, drum hits
/// from pre-rendered kit sounds, shared echo and reverb sends, ducking under the kick, then a
/// gentle master (loudness, look-ahead limiter). A looping track folds its tails onto its start.
/// </summary>
public static class Sequencer
{
    private const float Ceiling = 0.89f;

    public static AudioClip Render(MusicTrack track, int sampleRate)
    {
        var samples = RenderSamples(track, sampleRate);
        var pcm = new short[samples.Length];
        for (var i = 0; i < samples.Length; i++) pcm[i] = AudioClip.ToPcm16(samples[i]);
        return new AudioClip(track.Name, pcm, 2, sampleRate);
    }

    public static float[] RenderSamples(MusicTrack track, int sampleRate)
    {
        var songFrames = (int)Math.Round(track.Length * sampleRate);
        var tail = 0.6 + 2.5 * track.ReverbSize + track.EchoDelay * 6;
        var maxRelease = track.Channels.Where(c => c.Tone != null).Select(c => c.Tone!.Envelope.ReleaseTime).DefaultIfEmpty(0f).Max();
        var frames = songFrames + (int)Math.Ceiling((tail + maxRelease) * sampleRate);
        var mix = new float[frames * 2];
        var channel = new float[frames * 2];
        float[]? reverbSend = track.Channels.Any(c => c.Reverb > 0) ? new float[frames * 2] : null;
        float[]? echoSend = track.Channels.Any(c => c.Echo > 0) ? new float[frames * 2] : null;
        var duck = track.Channels.Any(c => c.Duck > 0) ? DuckCurve(track.DuckTimes, frames, sampleRate, songFrames, track.Loop) : null;
        var kit = RenderKit(track, sampleRate);

        var channelIndex = 0;
        foreach (var ch in track.Channels)
        {
            channelIndex++;
            Array.Clear(channel);
            if (ch.Tone != null) RenderNotes(ch, channel, sampleRate, Noise.Hash(track.Name, channelIndex));
            foreach (var hit in ch.Hits)
            {
                var sound = kit[hit.Sound];
                var start = (int)Math.Round(hit.Start * sampleRate) * 2;
                var count = Math.Min(sound.Length, channel.Length - start);
                for (var i = 0; i < count; i++) channel[start + i] += sound[i] * hit.Velocity;
            }
            for (var i = 0; i < channel.Length; i++)
            {
                var s = channel[i];
                if (s == 0f) continue;
                if (duck != null && ch.Duck > 0) s *= 1f - ch.Duck * duck[i >> 1];
                mix[i] += s;
                if (reverbSend != null) reverbSend[i] += s * ch.Reverb;
                if (echoSend != null) echoSend[i] += s * ch.Echo;
            }
        }

        if (echoSend != null)
        {
            // The echo's repeats also go to the reverb, so they sit in the same room.
            var wet = new float[echoSend.Length];
            Array.Copy(echoSend, wet, wet.Length);
            Effects.Echo(wet, sampleRate, track.EchoDelay, track.EchoFeedback, 1f);
            for (var i = 0; i < wet.Length; i++)
            {
                var repeats = wet[i] - echoSend[i];
                mix[i] += repeats;
                if (reverbSend != null) reverbSend[i] += repeats * 0.5f;
            }
        }
        if (reverbSend != null) Effects.ReverbInto(reverbSend, mix, sampleRate, track.ReverbSize, track.ReverbDamp);
        Effects.RemoveDc(mix, sampleRate);

        float[] result;
        if (track.Loop)
        {
            result = Effects.WrapLoop(mix, songFrames);
        }
        else
        {
            result = Effects.TrimTail(mix, 0.001f);
            Effects.FadeEdges(result, sampleRate, 0.002f, 0.25f);
        }
        Master(result, sampleRate, track.LoudnessDb, track.Loop);
        return result;
    }

    /// <summary>
    /// Songs repeat the same notes over and over, so each distinct note (pitch, length, velocity)
    /// is rendered once per channel and copied to every place it is played, the way a sampler would.
    /// </summary>
    private static void RenderNotes(MusicChannel ch, float[] channel, int sampleRate, uint seed)
    {
        var cache = new Dictionary<(double Frequency, int GateFrames, float Velocity), float[]>();
        var frames = channel.Length / 2;
        foreach (var note in ch.Notes)
        {
            var gateFrames = (int)Math.Round(note.Gate * sampleRate);
            var key = (note.Frequency, gateFrames, note.Velocity);
            if (!cache.TryGetValue(key, out var rendered))
            {
                rendered = new float[ToneRenderer.LengthFrames(ch.Tone!, gateFrames / (float)sampleRate, sampleRate) * 2];
                ToneRenderer.RenderNote(ch.Tone!, note.Frequency, gateFrames / (float)sampleRate, note.Velocity, rendered, 0, sampleRate, seed);
                cache[key] = rendered;
            }
            var start = (int)Math.Round(note.Start * sampleRate);
            if (start >= frames) continue;
            var count = Math.Min(rendered.Length, channel.Length - 2 * start);
            var offset = 2 * start;
            for (var i = 0; i < count; i++) channel[offset + i] += rendered[i];
        }
    }

    private static void Master(float[] stereo, int sampleRate, float loudnessDb, bool loop)
    {
        var rms = Effects.Rms(stereo);
        var peak = Effects.Peak(stereo);
        if (rms <= 0f) return;
        var gain = MathF.Pow(10f, loudnessDb / 20f) / rms;
        // Never squash more than about 4 dB: beyond that louder just means flatter.
        gain = MathF.Min(gain, Ceiling * 1.6f / peak);
        Effects.Scale(stereo, gain);
        Effects.Limit(stereo, sampleRate, Ceiling, 0.12f, loop);
    }

    private static Dictionary<string, float[]> RenderKit(MusicTrack track, int sampleRate)
    {
        var kit = new Dictionary<string, float[]>(StringComparer.Ordinal);
        // Kit sounds keep the loudness their layers give them, so the kit balances itself.
        foreach (var (name, layers) in track.Kit)
            kit[name] = SoundRenderer.RenderSamples(new SoundRecipe(name, layers), sampleRate, normalize: false);
        return kit;
    }

    /// <summary>0 at rest, jumping towards 1 at each duck hit and easing back over about a beat's third.</summary>
    private static float[] DuckCurve(IReadOnlyList<double> times, int frames, int sampleRate, int songFrames, bool loop)
    {
        var curve = new float[frames];
        if (times.Count == 0) return curve;
        var attack = (int)(0.008 * sampleRate);
        var decay = 0.11f * sampleRate;
        var reach = (int)(decay * 5);
        foreach (var time in times)
        {
            var start = (int)Math.Round(time * sampleRate);
            // The tail past a loop's end folds onto its start, where the first hits must dip it too.
            var offsets = loop ? new[] { start, start + songFrames } : new[] { start };
            foreach (var s in offsets)
            {
                for (var k = 0; k < reach + attack; k++)
                {
                    var f = s - attack + k;
                    if (f < 0) continue;
                    if (f >= frames) break;
                    var v = k < attack ? k / (float)attack : MathF.Exp(-(k - attack) / decay);
                    if (v > curve[f]) curve[f] = v;
                }
            }
        }
        return curve;
    }
}
