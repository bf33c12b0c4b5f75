namespace Zorvik.Procedural.Audio;

/// <summary>
/// Renders single notes of a <see cref="ToneRecipe"/> into an interleaved stereo buffer (adding to what is there).
/// Envelope, pitch, FM depth and filter cutoff move at a control rate of one step per
/// <see cref="Block"/> frames (the envelope interpolated within), which keeps whole tracks quick to render.
/// </summary>
public static class ToneRenderer
{
    private const int Block = 16;

    /// <summary>Frames a note of <paramref name="gate"/> seconds occupies, release included.</summary>
    public static int LengthFrames(ToneRecipe tone, float gate, int sampleRate) =>
        (int)Math.Ceiling(tone.Envelope.Length(gate) * sampleRate) + 1;

    public static void RenderNote(ToneRecipe tone, double frequency, float gate, float velocity, float[] stereo, int startFrame, int sampleRate, uint seed)
    {
        var totalFrames = stereo.Length / 2;
        var length = LengthFrames(tone, gate, sampleRate);
        var end = Math.Min(totalFrames, startFrame + length);
        if (startFrame < 0 || end <= startFrame) return;

        var voices = Math.Clamp(tone.Voices, 1, 8);
        var noise = new Noise(seed);
        Span<double> phases = stackalloc double[voices];
        Span<double> detune = stackalloc double[voices];
        Span<float> panL = stackalloc float[voices];
        Span<float> panR = stackalloc float[voices];
        // Unison voices add up louder than one; part of that is taken back.
        var unison = MathF.Sqrt(voices) / voices;
        for (var v = 0; v < voices; v++)
        {
            var pos = voices == 1 ? 0.0 : v / (double)(voices - 1) * 2.0 - 1.0;
            detune[v] = Math.Pow(2.0, tone.DetuneCents * pos / 1200.0);
            phases[v] = voices == 1 ? 0.0 : noise.Next01();
            var pan = Math.Clamp(tone.Pan + (float)pos * tone.Spread, -1f, 1f);
            var angle = (pan + 1f) * MathF.PI / 4f;
            panL[v] = MathF.Cos(angle) * MathF.Sqrt(2f) * unison;
            panR[v] = MathF.Sin(angle) * MathF.Sqrt(2f) * unison;
        }

        var baseFreq = frequency * Math.Pow(2.0, tone.Transpose / 12.0);
        var modPhase = 0.0;
        var lowL = new StateVariableFilter();
        var lowR = new StateVariableFilter();
        var highL = new OnePoleHighPass();
        var highR = new OnePoleHighPass();
        var highOn = tone.HighPass > 0;
        if (highOn)
        {
            highL.SetCutoff(tone.HighPass, sampleRate);
            highR.SetCutoff(tone.HighPass, sampleRate);
        }
        var filterMode = tone.BandPass > 0 ? FilterMode.BandPass : FilterMode.LowPass;
        var cutoffStart = tone.BandPass > 0 ? tone.BandPass : tone.LowPass;
        var cutoffEnd = tone.BandPass > 0 ? tone.BandPass : (tone.LowPassEnd > 0 ? tone.LowPassEnd : tone.LowPass);
        var filterOn = cutoffStart > 0;
        var filterSweeps = filterOn && cutoffEnd != cutoffStart;
        var filterTime = tone.FilterTime > 0 ? tone.FilterTime : tone.Envelope.Length(gate);
        if (filterOn && !filterSweeps)
        {
            lowL.Set(cutoffStart, tone.Resonance, sampleRate);
            lowR.Set(cutoffStart, tone.Resonance, sampleRate);
        }
        var drive = tone.Drive;
        var driveNorm = drive > 0 ? 1f / MathF.Tanh(1f + drive) : 1f;
        var amp = tone.Gain * velocity;
        var crackleLevel = 0f;
        var crackleDecay = MathF.Exp(-1f / (0.0025f * sampleRate));
        var crackleChance = (float)(baseFreq / sampleRate);
        var invRate = 1.0 / sampleRate;
        var fmOn = tone.FmIndex > 0 && tone.FmRatio > 0;
        var wave = tone.Wave;
        var duty = tone.Duty;

        Span<float> blockL = stackalloc float[Block];
        Span<float> blockR = stackalloc float[Block];
        Span<float> fmBlock = stackalloc float[Block];
        var envNext = tone.Envelope.Level(0f, gate);

        for (var blockStart = startFrame; blockStart < end; blockStart += Block)
        {
            var count = Math.Min(Block, end - blockStart);
            var t = (float)((blockStart - startFrame) * invRate);
            var envStart = envNext;
            envNext = tone.Envelope.Level(t + (float)(count * invRate), gate);

            if (filterSweeps)
            {
                var x = Math.Min(1f, t / filterTime);
                var cutoff = cutoffStart * MathF.Pow(cutoffEnd / cutoffStart, x);
                lowL.Set(cutoff, tone.Resonance, sampleRate);
                lowR.Set(cutoff, tone.Resonance, sampleRate);
            }

            var freq = baseFreq;
            if (tone.SlideSemitones != 0)
            {
                var x = Math.Min(1.0, t / Math.Max(1e-4, tone.GlideTime));
                var shaped = 1.0 - Math.Pow(1.0 - x, Math.Max(0.1, tone.GlideCurve));
                freq *= Math.Pow(2.0, tone.SlideSemitones * shaped / 12.0);
            }
            if (tone.VibratoCents > 0 && t > tone.VibratoDelay)
            {
                var depth = tone.VibratoCents * Math.Min(1.0, (t - tone.VibratoDelay) / 0.15);
                freq *= Math.Pow(2.0, depth * Math.Sin(2.0 * Math.PI * tone.VibratoRate * t) / 1200.0);
            }

            if (fmOn)
            {
                var index = tone.FmDecay > 0 ? tone.FmIndex * Math.Exp(-t / tone.FmDecay) : tone.FmIndex;
                var depth = (float)(index / (2.0 * Math.PI));
                var modInc = freq * tone.FmRatio * invRate;
                for (var i = 0; i < count; i++)
                {
                    fmBlock[i] = depth * MathF.Sin((float)(2.0 * Math.PI * modPhase));
                    modPhase += modInc;
                    if (modPhase >= 1.0) modPhase -= 1.0;
                }
            }

            blockL.Clear();
            blockR.Clear();
            for (var v = 0; v < voices; v++)
            {
                var pl = panL[v];
                var pr = panR[v];
                var inc = freq * detune[v] * invRate;
                var phase = phases[v];
                switch (wave)
                {
                    case Waveform.Noise:
                        for (var i = 0; i < count; i++)
                        {
                            var s = noise.Next();
                            blockL[i] += s * pl;
                            blockR[i] += s * pr;
                        }
                        break;
                    case Waveform.Crackle:
                        for (var i = 0; i < count; i++)
                        {
                            if (noise.Next01() < crackleChance) crackleLevel = 0.5f + 0.5f * noise.Next01();
                            crackleLevel *= crackleDecay;
                            var s = crackleLevel * noise.Next();
                            blockL[i] += s * pl;
                            blockR[i] += s * pr;
                        }
                        break;
                    case Waveform.Sine when !fmOn:
                        for (var i = 0; i < count; i++)
                        {
                            var s = MathF.Sin((float)(2.0 * Math.PI * phase));
                            phase += inc;
                            if (phase >= 1.0) phase -= 1.0;
                            blockL[i] += s * pl;
                            blockR[i] += s * pr;
                        }
                        break;
                    case Waveform.Saw when !fmOn:
                        for (var i = 0; i < count; i++)
                        {
                            var s = (float)(2.0 * phase - 1.0 - Oscillator.Blep(phase, inc));
                            phase += inc;
                            if (phase >= 1.0) phase -= 1.0;
                            blockL[i] += s * pl;
                            blockR[i] += s * pr;
                        }
                        break;
                    case Waveform.Triangle when !fmOn:
                        for (var i = 0; i < count; i++)
                        {
                            var s = (float)(phase < 0.5 ? 4.0 * phase - 1.0 : 3.0 - 4.0 * phase);
                            phase += inc;
                            if (phase >= 1.0) phase -= 1.0;
                            blockL[i] += s * pl;
                            blockR[i] += s * pr;
                        }
                        break;
                    default:
                        for (var i = 0; i < count; i++)
                        {
                            var s = Oscillator.Sample(wave, fmOn ? phase + fmBlock[i] : phase, inc, duty);
                            phase += inc;
                            if (phase >= 1.0) phase -= 1.0;
                            blockL[i] += s * pl;
                            blockR[i] += s * pr;
                        }
                        break;
                }
                phases[v] = phase;
            }

            var envStep = (envNext - envStart) / count;
            for (var i = 0; i < count; i++)
            {
                var left = blockL[i];
                var right = blockR[i];
                if (filterOn)
                {
                    left = lowL.Process(left, filterMode);
                    right = lowR.Process(right, filterMode);
                }
                if (highOn)
                {
                    left = highL.Process(left);
                    right = highR.Process(right);
                }
                if (drive > 0)
                {
                    left = MathF.Tanh(left * (1f + drive)) * driveNorm;
                    right = MathF.Tanh(right * (1f + drive)) * driveNorm;
                }
                var g = (envStart + envStep * i) * amp;
                var idx = 2 * (blockStart + i);
                stereo[idx] += left * g;
                stereo[idx + 1] += right * g;
            }
        }
    }
}
