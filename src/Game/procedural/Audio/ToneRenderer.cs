/*
 * Synthesizes a note block by block and adds it to a stereo buffer that other notes may share.
 * RenderNote fixes each voice's detune, pan and start phase once. For every block it then works
 * out the pitch, fills the FM offsets, lets AddVoice sum the voices into two scratch spans and has
 * Chain filter, shape and add them to the output. Oscillator phases, the noise generator, the
 * crackle level and the filter memory carry over from block to block, so blocks must run in order.
 * Phases are counted in cycles from 0 to 1, not in radians.
 */
namespace Zorvik.Procedural.Audio;

/// <summary>
/// Renders single notes of a <see cref="ToneRecipe"/> into an interleaved stereo buffer (adding to what is there).
/// Envelope, pitch, FM depth and filter cutoff move at a control rate of one step per
/// <see cref="Block"/> frames (the envelope interpolated within), which keeps whole tracks quick to render.
/// </summary>
public static class ToneRenderer
{
    /// <summary>
    /// At 48000 Hz this is a third of a millisecond per control step. A larger block renders faster
    /// but makes glides and filter sweeps coarser.
    /// </summary>
    private const int Block = 16;

    /// <summary>Frames a note of <paramref name="gate"/> seconds occupies, release included.</summary>
    public static int LengthFrames(ToneRecipe tone, float gate, int sampleRate) =>
        (int)Math.Ceiling(tone.Envelope.Length(gate) * sampleRate) + 1;

    public static void RenderNote(ToneRecipe tone, double frequency, float gate, float velocity, float[] stereo, int startFrame, int sampleRate, uint seed)
    {
        var totalFrames = stereo.Length / 2;
        var length = LengthFrames(tone, gate, sampleRate);
        // A note that overruns the buffer is cut at its end, which is how a one-shot's Length
        // shortens the sound.
        var end = Math.Min(totalFrames, startFrame + length);
        // A note starting before frame 0 is dropped whole, not trimmed; one starting past the end
        // has nothing to add.
        if (startFrame < 0 || end <= startFrame) return;

        // Recipes built in code do not pass the reader's range check. The clamp gives at least one
        // voice and bounds the stack allocations below.
        var voices = Math.Clamp(tone.Voices, 1, 8);
        // One generator serves the start phases and the noise samples, so changing the order or
        // number of draws changes the sound for a given seed.
        var noise = new Noise(seed);
        Span<double> phases = stackalloc double[voices];
        Span<double> detune = stackalloc double[voices];
        Span<float> panL = stackalloc float[voices];
        Span<float> panR = stackalloc float[voices];
        SpreadVoices(tone, ref noise, phases, detune, panL, panR);

        var baseFreq = frequency * Math.Pow(2.0, tone.Transpose / 12.0);
        var modPhase = 0.0;
        // Chain and Crackle are structs that change as they run. They must stay plain locals or be
        // passed by ref, since a copy would lose the filter memory or click level.
        var chain = new Chain(tone, gate, velocity, sampleRate);
        var crackle = new Crackle(sampleRate, baseFreq);
        var invRate = 1.0 / sampleRate;
        // FM needs both a depth and a ratio. Otherwise the offsets are neither filled nor used,
        // and the simpler oscillator loops can run.
        var fmOn = tone.FmIndex > 0 && tone.FmRatio > 0;

        Span<float> blockL = stackalloc float[Block];
        Span<float> blockR = stackalloc float[Block];
        Span<float> fmBlock = stackalloc float[Block];
        var envNext = tone.Envelope.Level(0f, gate);

        for (var blockStart = startFrame; blockStart < end; blockStart += Block)
        {
            // The last block may be shorter, for example 5 frames; the spans, the envelope step
            // and the FM fill all use this count.
            var count = Math.Min(Block, end - blockStart);
            var t = (float)((blockStart - startFrame) * invRate);
            var envStart = envNext;
            // The level at the end of this block is the start of the next, so the envelope has no
            // jumps between blocks.
            envNext = tone.Envelope.Level(t + (float)(count * invRate), gate);
            chain.SweepTo(t);

            // Pitch is held for the block. Since phases accumulate instead of being computed from
            // time, a pitch change bends the wave without a click.
            var freq = PitchAt(tone, baseFreq, t);
            // The modulator runs once per block from the undetuned pitch, and all voices share its
            // offsets.
            if (fmOn) FillFm(tone, freq, t, invRate, ref modPhase, fmBlock[..count]);

            blockL.Clear();
            blockR.Clear();
            for (var v = 0; v < voices; v++)
            {
                // Cycles per frame: 480 Hz at 48000 Hz advances the phase by 0.01.
                var voice = new Voice(panL[v], panR[v], freq * detune[v] * invRate);
                AddVoice(tone.Wave, fmOn, tone.Duty, voice, ref phases[v], ref noise, ref crackle, fmBlock, blockL[..count], blockR[..count]);
            }

            chain.Mix(blockL[..count], blockR[..count], envStart, (envNext - envStart) / count, stereo, blockStart);
        }
    }

    /// <summary>Unison voices: each detuned and panned by its place in the spread, with a random start phase.</summary>
    private static void SpreadVoices(ToneRecipe tone, ref Noise noise, Span<double> phases, Span<double> detune, Span<float> panL, Span<float> panR)
    {
        var voices = phases.Length;
        // Unison voices add up louder than one; part of that is taken back.
        var unison = MathF.Sqrt(voices) / voices;
        for (var v = 0; v < voices; v++)
        {
            // Voices sit evenly from -1 to 1: three voices get -1, 0 and 1. A single voice stays
            // at 0, which also avoids dividing by zero.
            var pos = voices == 1 ? 0.0 : v / (double)(voices - 1) * 2.0 - 1.0;
            detune[v] = Math.Pow(2.0, tone.DetuneCents * pos / 1200.0);
            // Random phases keep unison voices from starting in step and peaking together. A
            // single voice starts at 0 and draws nothing.
            phases[v] = voices == 1 ? 0.0 : noise.Next01();
            var pan = Math.Clamp(tone.Pan + (float)pos * tone.Spread, -1f, 1f);
            var angle = (pan + 1f) * MathF.PI / 4f;
            // Equal-power panning, scaled so that the centre gives 1 on both sides and hard left
            // gives about 1.41 and 0. The unison factor is one over the root of the voice count,
            // so four voices are each halved.
            panL[v] = MathF.Cos(angle) * MathF.Sqrt(2f) * unison;
            panR[v] = MathF.Sin(angle) * MathF.Sqrt(2f) * unison;
        }
    }

    /// <summary>The note's frequency <paramref name="t"/> seconds in: its slide, then its vibrato.</summary>
    private static double PitchAt(ToneRecipe tone, double baseFreq, float t)
    {
        var freq = baseFreq;
        if (tone.SlideSemitones != 0)
        {
            var x = Math.Min(1.0, t / Math.Max(1e-4, tone.GlideTime));
            // With a curve of 2, half the glide time covers 0.75 of the slide: -12 semitones is
            // then at -9, taking 440 Hz to about 262. After the glide time the pitch stays at the
            // full slide.
            var shaped = 1.0 - Math.Pow(1.0 - x, Math.Max(0.1, tone.GlideCurve));
            freq *= Math.Pow(2.0, tone.SlideSemitones * shaped / 12.0);
        }
        if (tone.VibratoCents > 0 && t > tone.VibratoDelay)
        {
            // The vibrato grows to full depth over 0.15 seconds after its delay, so it does not
            // set in abruptly.
            var depth = tone.VibratoCents * Math.Min(1.0, (t - tone.VibratoDelay) / 0.15);
            freq *= Math.Pow(2.0, depth * Math.Sin(2.0 * Math.PI * tone.VibratoRate * t) / 1200.0);
        }
        return freq;
    }

    /// <summary>One block of the modulator's phase offsets, its depth decaying with time.</summary>
    private static void FillFm(ToneRecipe tone, double freq, float t, double invRate, ref double modPhase, Span<float> fm)
    {
        var index = tone.FmDecay > 0 ? tone.FmIndex * Math.Exp(-t / tone.FmDecay) : tone.FmIndex;
        // The index is in radians while phases are in cycles, hence the division by a full turn.
        var depth = (float)(index / (2.0 * Math.PI));
        // The pitch passed in already holds slide and vibrato, so the modulator keeps its ratio to
        // the note as it moves.
        var modInc = freq * tone.FmRatio * invRate;
        for (var i = 0; i < fm.Length; i++)
        {
            fm[i] = depth * MathF.Sin((float)(2.0 * Math.PI * modPhase));
            modPhase += modInc;
            if (modPhase >= 1.0) modPhase -= 1.0;
        }
    }

    private readonly record struct Voice(float PanL, float PanR, double Increment);

    /// <summary>Crackle: random clicks about once per period of the note, each dying away in a few milliseconds.</summary>
    private struct Crackle
    {
        public float Level;
        public readonly float Decay;
        public readonly float Chance;

        public Crackle(int sampleRate, double baseFreq)
        {
            Level = 0f;
            // Per-frame factor for a 2.5 millisecond time constant: at 40000 Hz that is 100
            // frames, or about 0.99 a frame.
            Decay = MathF.Exp(-1f / (0.0025f * sampleRate));
            // Chance of a click in each frame: 480 Hz at 48000 Hz gives 0.01, on average one click
            // per 100 frames. It uses the base pitch, so slides and vibrato do not change it.
            Chance = (float)(baseFreq / sampleRate);
        }
    }

    /// <summary>Adds one voice's block of <paramref name="wave"/> into the block, panned.</summary>
    private static void AddVoice(Waveform wave, bool fmOn, float duty, Voice voice, ref double phase, ref Noise noise, ref Crackle crackle,
        ReadOnlySpan<float> fm, Span<float> left, Span<float> right)
    {
        var (pl, pr, inc) = (voice.PanL, voice.PanR, voice.Increment);
        var count = left.Length;
        switch (wave)
        {
            // Each voice draws its own samples, so unison noise differs between voices and widens
            // with their panning.
            case Waveform.Noise:
                for (var i = 0; i < count; i++)
                {
                    var s = noise.Next();
                    left[i] += s * pl;
                    right[i] += s * pr;
                }
                break;
            case Waveform.Crackle:
                for (var i = 0; i < count; i++)
                {
                    // A new click replaces what is left of the last one instead of adding to it,
                    // which keeps the level from building up.
                    if (noise.Next01() < crackle.Chance) crackle.Level = 0.5f + 0.5f * noise.Next01();
                    crackle.Level *= crackle.Decay;
                    var s = crackle.Level * noise.Next();
                    left[i] += s * pl;
                    right[i] += s * pr;
                }
                break;
            // The plain loops for sine, saw and triangle apply only without FM; with it these
            // waves go to the default case, which can offset the phase.
            case Waveform.Sine when !fmOn:
                for (var i = 0; i < count; i++)
                {
                    var s = MathF.Sin((float)(2.0 * Math.PI * phase));
                    phase += inc;
                    if (phase >= 1.0) phase -= 1.0;
                    left[i] += s * pl;
                    right[i] += s * pr;
                }
                break;
            case Waveform.Saw when !fmOn:
                for (var i = 0; i < count; i++)
                {
                    // The ramp from -1 to 1 jumps back at the wrap; the Blep term smooths that
                    // step to reduce aliasing.
                    var s = (float)(2.0 * phase - 1.0 - Oscillator.Blep(phase, inc));
                    phase += inc;
                    if (phase >= 1.0) phase -= 1.0;
                    left[i] += s * pl;
                    right[i] += s * pr;
                }
                break;
            case Waveform.Triangle when !fmOn:
                for (var i = 0; i < count; i++)
                {
                    // Runs from -1 at phase 0 to 1 at 0.5 and back, with no jump at the wrap.
                    var s = (float)(phase < 0.5 ? 4.0 * phase - 1.0 : 3.0 - 4.0 * phase);
                    phase += inc;
                    if (phase >= 1.0) phase -= 1.0;
                    left[i] += s * pl;
                    right[i] += s * pr;
                }
                break;
            default:
                for (var i = 0; i < count; i++)
                {
                    // The FM offset shifts only the point that is read. The stored phase advances
                    // by the plain increment, so modulation does not build up as pitch drift.
                    var s = Oscillator.Sample(wave, fmOn ? phase + fm[i] : phase, inc, duty);
                    phase += inc;
                    if (phase >= 1.0) phase -= 1.0;
                    left[i] += s * pl;
                    right[i] += s * pr;
                }
                break;
        }
    }

    /// <summary>What follows the oscillators: the low or band pass (swept or fixed), the high pass, the drive, then the envelope and gain.</summary>
    private struct Chain
    {
        private StateVariableFilter _lowL;
        private StateVariableFilter _lowR;
        private OnePoleHighPass _highL;
        private OnePoleHighPass _highR;
        private readonly bool _highOn;
        private readonly FilterMode _mode;
        private readonly float _cutoffStart;
        private readonly float _cutoffEnd;
        private readonly bool _filterOn;
        private readonly bool _sweeps;
        private readonly float _sweepTime;
        private readonly float _resonance;
        private readonly int _sampleRate;
        private readonly float _drive;
        private readonly float _driveNorm;
        private readonly float _amp;

        public Chain(ToneRecipe tone, float gate, float velocity, int sampleRate)
        {
            _lowL = new StateVariableFilter();
            _lowR = new StateVariableFilter();
            _highL = new OnePoleHighPass();
            _highR = new OnePoleHighPass();
            _sampleRate = sampleRate;
            _resonance = tone.Resonance;
            _highOn = tone.HighPass > 0;
            if (_highOn)
            {
                _highL.SetCutoff(tone.HighPass, sampleRate);
                _highR.SetCutoff(tone.HighPass, sampleRate);
            }
            _mode = tone.BandPass > 0 ? FilterMode.BandPass : FilterMode.LowPass;
            // A band pass takes the place of the low pass and does not sweep: with BandPass 800
            // and LowPass 2000, the cutoff stays at 800.
            _cutoffStart = tone.BandPass > 0 ? tone.BandPass : tone.LowPass;
            // An end cutoff of 0 means no sweep, so it falls back to the start value.
            _cutoffEnd = tone.BandPass > 0 ? tone.BandPass : (tone.LowPassEnd > 0 ? tone.LowPassEnd : tone.LowPass);
            _filterOn = _cutoffStart > 0;
            _sweeps = _filterOn && _cutoffEnd != _cutoffStart;
            // Without a filter time, the sweep takes the whole note, release included.
            _sweepTime = tone.FilterTime > 0 ? tone.FilterTime : tone.Envelope.Length(gate);
            // A fixed filter is set once here. A sweeping one gets its first cutoff from SweepTo,
            // which must therefore run before the first Mix.
            if (_filterOn && !_sweeps)
            {
                _lowL.Set(_cutoffStart, _resonance, sampleRate);
                _lowR.Set(_cutoffStart, _resonance, sampleRate);
            }
            _drive = tone.Drive;
            // Scales the saturation so that an input of 1 still comes out as 1, whatever the
            // drive.
            _driveNorm = _drive > 0 ? 1f / MathF.Tanh(1f + _drive) : 1f;
            _amp = tone.Gain * velocity;
        }

        /// <summary>Moves a sweeping filter's cutoff to where it is <paramref name="t"/> seconds in.</summary>
        public void SweepTo(float t)
        {
            if (!_sweeps) return;
            var x = Math.Min(1f, t / _sweepTime);
            // Moves by equal ratios, as pitch is heard: from 8000 to 500 Hz the halfway point is
            // 2000, not 4250.
            var cutoff = _cutoffStart * MathF.Pow(_cutoffEnd / _cutoffStart, x);
            _lowL.Set(cutoff, _resonance, _sampleRate);
            _lowR.Set(cutoff, _resonance, _sampleRate);
        }

        /// <summary>Filters and shapes the block and adds it into the buffer at <paramref name="frame"/>, the envelope moving linearly across it.</summary>
        public void Mix(ReadOnlySpan<float> blockL, ReadOnlySpan<float> blockR, float envStart, float envStep, float[] stereo, int frame)
        {
            for (var i = 0; i < blockL.Length; i++)
            {
                var left = blockL[i];
                var right = blockR[i];
                if (_filterOn)
                {
                    left = _lowL.Process(left, _mode);
                    right = _lowR.Process(right, _mode);
                }
                if (_highOn)
                {
                    left = _highL.Process(left);
                    right = _highR.Process(right);
                }
                if (_drive > 0)
                {
                    left = MathF.Tanh(left * (1f + _drive)) * _driveNorm;
                    right = MathF.Tanh(right * (1f + _drive)) * _driveNorm;
                }
                // The envelope comes after the drive, so a fading note gets quieter without its
                // saturation changing.
                var g = (envStart + envStep * i) * _amp;
                var idx = 2 * (frame + i);
                // Adding instead of assigning lets notes and layers overlap in the same buffer.
                stereo[idx] += left * g;
                stereo[idx + 1] += right * g;
            }
        }
    }
}
