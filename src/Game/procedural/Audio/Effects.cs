namespace Zorvik.Procedural.Audio;

/// <summary>Whole-buffer effects on interleaved stereo audio.</summary>
public static class Effects
{
    /// <summary>Stereo ping-pong echo, darkened a little on every repeat; <paramref name="mix"/> is the wet level added.</summary>
    public static void Echo(float[] stereo, int sampleRate, float delaySeconds, float feedback, float mix, float damping = 3500f)
    {
        if (mix <= 0f || delaySeconds <= 0f) return;
        var delay = Math.Max(1, (int)(delaySeconds * sampleRate));
        var lineL = new float[delay];
        var lineR = new float[delay];
        var lpL = new OnePoleLowPass();
        var lpR = new OnePoleLowPass();
        lpL.SetCutoff(damping, sampleRate);
        lpR.SetCutoff(damping, sampleRate);
        feedback = Math.Clamp(feedback, 0f, 0.9f);
        var pos = 0;
        for (var i = 0; i < stereo.Length; i += 2)
        {
            var inL = stereo[i];
            var inR = stereo[i + 1];
            var outL = lineL[pos];
            var outR = lineR[pos];
            // Cross-feeding the channels makes the repeats bounce between the speakers.
            lineL[pos] = lpL.Process((inL + inR) * 0.5f + outR * feedback);
            lineR[pos] = lpR.Process(outL * feedback);
            stereo[i] = inL + outL * mix;
            stereo[i + 1] = inR + outR * mix;
            if (++pos == delay) pos = 0;
        }
    }

    /// <summary>A small plate-like reverb (parallel damped combs into all-passes), wet level <paramref name="mix"/> added.</summary>
    public static void Reverb(float[] stereo, int sampleRate, float size, float mix, float damp = 0.35f)
    {
        if (mix <= 0f) return;
        var wet = new float[stereo.Length];
        ReverbInto(stereo, wet, sampleRate, size, damp);
        for (var i = 0; i < stereo.Length; i++) stereo[i] += wet[i] * mix;
    }

    /// <summary>
    /// The reverb's wet signal of <paramref name="input"/>, added into <paramref name="output"/>.
    /// The tank runs at half the sample rate: its tail is dark anyway, and whole tracks render twice as fast.
    /// </summary>
    public static void ReverbInto(float[] input, float[] output, int sampleRate, float size, float damp)
    {
        int[] combTunings = { 1116, 1188, 1277, 1356, 1422, 1491, 1557, 1617 };
        int[] allpassTunings = { 556, 441, 341, 225 };
        const int stereoSpread = 23;
        var frames = input.Length / 2;
        var half = (frames + 1) / 2;
        var mono = new float[half];
        for (var h = 0; h < half; h++)
        {
            var f = 2 * h;
            var sum = input[2 * f] + input[2 * f + 1];
            if (f + 1 < frames) sum += input[2 * f + 2] + input[2 * f + 3];
            mono[h] = sum * 0.0075f;
        }
        var scale = sampleRate / 2f / 44100f;
        var room = 0.7f + 0.28f * Math.Clamp(size, 0f, 1f);
        var damping = Math.Clamp(damp, 0f, 1f) * 0.4f;
        var wet = new float[half];
        for (var channel = 0; channel < 2; channel++)
        {
            Array.Clear(wet);
            foreach (var tuning in combTunings)
            {
                var buf = new float[Math.Max(1, (int)((tuning + channel * stereoSpread) * scale))];
                var pos = 0;
                var store = 0f;
                for (var h = 0; h < half; h++)
                {
                    var y = buf[pos];
                    store = y * (1f - damping) + store * damping;
                    buf[pos] = mono[h] + store * room;
                    if (++pos == buf.Length) pos = 0;
                    wet[h] += y;
                }
            }
            foreach (var tuning in allpassTunings)
            {
                var buf = new float[Math.Max(1, (int)((tuning + channel * stereoSpread) * scale))];
                var pos = 0;
                for (var h = 0; h < half; h++)
                {
                    var b = buf[pos];
                    var x = wet[h];
                    buf[pos] = x + b * 0.5f;
                    wet[h] = b - x;
                    if (++pos == buf.Length) pos = 0;
                }
            }
            // The reverb ran at half rate; linear interpolation brings it back to the full one.
            for (var f = 0; f < frames; f++)
            {
                var h = f >> 1;
                var v = (f & 1) == 0 || h + 1 >= half ? wet[h] : 0.5f * (wet[h] + wet[h + 1]);
                output[2 * f + channel] += v;
            }
        }
    }

    /// <summary>Linear fades at both ends, so the clip starts and stops on silence.</summary>
    public static void FadeEdges(float[] stereo, int sampleRate, float fadeIn, float fadeOut)
    {
        var frames = stereo.Length / 2;
        var inFrames = Math.Min(frames, Math.Max(1, (int)(fadeIn * sampleRate)));
        var outFrames = Math.Min(frames, Math.Max(1, (int)(fadeOut * sampleRate)));
        for (var f = 0; f < inFrames; f++)
        {
            var g = f / (float)inFrames;
            stereo[2 * f] *= g;
            stereo[2 * f + 1] *= g;
        }
        for (var f = 0; f < outFrames; f++)
        {
            var g = f / (float)outFrames;
            var idx = frames - 1 - f;
            stereo[2 * idx] *= g;
            stereo[2 * idx + 1] *= g;
        }
    }

    /// <summary>
    /// Folds everything after <paramref name="loopFrames"/> back onto the start, so a loop's ringing
    /// tails continue seamlessly into its next pass; returns the buffer cut to the loop length.
    /// </summary>
    public static float[] WrapLoop(float[] stereo, int loopFrames)
    {
        var result = new float[loopFrames * 2];
        var total = stereo.Length / 2;
        for (var f = 0; f < total; f++)
        {
            var target = f % loopFrames;
            result[2 * target] += stereo[2 * f];
            result[2 * target + 1] += stereo[2 * f + 1];
        }
        return result;
    }

    /// <summary>Cuts the end where it has fallen below <paramref name="floor"/> of the peak, keeping a few frames for a fade.</summary>
    public static float[] TrimTail(float[] stereo, float floor)
    {
        var threshold = Peak(stereo) * floor;
        var last = stereo.Length - 1;
        while (last > 0 && MathF.Abs(stereo[last]) <= threshold) last--;
        var frames = Math.Min(stereo.Length / 2, last / 2 + 1 + 64);
        if (frames * 2 == stereo.Length) return stereo;
        var result = new float[frames * 2];
        Array.Copy(stereo, result, result.Length);
        return result;
    }

    public static void RemoveDc(float[] stereo, int sampleRate, float cutoff = 20f)
    {
        var l = new OnePoleHighPass();
        var r = new OnePoleHighPass();
        l.SetCutoff(cutoff, sampleRate);
        r.SetCutoff(cutoff, sampleRate);
        for (var i = 0; i < stereo.Length; i += 2)
        {
            stereo[i] = l.Process(stereo[i]);
            stereo[i + 1] = r.Process(stereo[i + 1]);
        }
    }

    public static float Peak(float[] samples)
    {
        var peak = 0f;
        foreach (var s in samples) peak = MathF.Max(peak, MathF.Abs(s));
        return peak;
    }

    public static float Rms(float[] samples)
    {
        if (samples.Length == 0) return 0f;
        double sum = 0;
        foreach (var s in samples) sum += s * (double)s;
        return (float)Math.Sqrt(sum / samples.Length);
    }

    public static void Scale(float[] samples, float gain)
    {
        for (var i = 0; i < samples.Length; i++) samples[i] *= gain;
    }

    /// <summary>
    /// A look-ahead peak limiter: the gain falls smoothly just before a peak would pass
    /// <paramref name="ceiling"/> and recovers over <paramref name="releaseSeconds"/>. When
    /// <paramref name="circular"/> is set the buffer is treated as a loop, so its seam is limited like any other moment.
    /// </summary>
    public static void Limit(float[] stereo, int sampleRate, float ceiling, float releaseSeconds = 0.15f, bool circular = false)
    {
        var frames = stereo.Length / 2;
        if (frames == 0) return;
        var look = Math.Max(1, (int)(0.003f * sampleRate));
        var need = new float[frames];
        for (var f = 0; f < frames; f++)
        {
            var peak = MathF.Max(MathF.Abs(stereo[2 * f]), MathF.Abs(stereo[2 * f + 1]));
            need[f] = peak > ceiling ? ceiling / peak : 1f;
        }
        // The gain a frame must have: the smallest need from it to the end of the look-ahead window.
        // A loop's window runs on past its end into its start.
        var extended = frames + look;
        var target = new float[frames];
        var deque = new int[extended];
        int head = 0, tail = 0;
        for (var k = extended - 1; k >= 0; k--)
        {
            var value = k < frames ? need[k] : circular ? need[k - frames] : 1f;
            while (tail > head && NeedAt(need, deque[tail - 1], frames, circular) >= value) tail--;
            deque[tail++] = k;
            while (deque[head] > k + look) head++;
            if (k < frames) target[k] = NeedAt(need, deque[head], frames, circular);
        }
        var release = 1f - MathF.Exp(-1f / (releaseSeconds * sampleRate));
        var attack = 1f - MathF.Exp(-1f / (look / 3f));
        var gain = 1f;
        // A loop runs twice so the gain at its start continues from its end.
        var passes = circular ? 2 : 1;
        for (var pass = 0; pass < passes; pass++)
        {
            for (var f = 0; f < frames; f++)
            {
                var t = target[f];
                gain += (t - gain) * (t < gain ? attack : release);
                if (pass == passes - 1)
                {
                    stereo[2 * f] *= gain;
                    stereo[2 * f + 1] *= gain;
                }
            }
        }
        // Whatever slipped through the smoothing is caught here, softly.
        for (var i = 0; i < stereo.Length; i++)
        {
            var s = stereo[i];
            var a = MathF.Abs(s);
            if (a > ceiling * 0.98f) stereo[i] = MathF.CopySign(SoftCeiling(a, ceiling), s);
        }
    }

    private static float NeedAt(float[] need, int k, int frames, bool circular) =>
        k < frames ? need[k] : circular ? need[k - frames] : 1f;

    private static float SoftCeiling(float a, float ceiling)
    {
        var knee = ceiling * 0.98f;
        var over = a - knee;
        var room = ceiling - knee;
        return knee + room * (1f - MathF.Exp(-over / room));
    }
}
