/*
 * Overlays the tone fields of a JSON object on a base tone and returns a new ToneRecipe. Each
 * field passes the base's value as its default, next to the range it accepts, so a key left out
 * keeps what the base had. Read does not call RejectUnknown: a caller such as SoundRecipeReader
 * reads more fields from the same JsonFields and makes that check afterwards.
 */
namespace Zorvik.Procedural.Audio;

/// <summary>Reads the tone fields shared by sound layers and instruments, on top of a base tone.</summary>
internal static class ToneRecipeReader
{
    public static ToneRecipe Read(JsonFields f, ToneRecipe? basis = null)
    {
        // Without a base, the defaults are those set by the ToneRecipe initializers.
        var b = basis ?? new ToneRecipe();
        var env = b.Envelope;
        // The copy leaves the base unchanged, so several tones can share it. The envelope is
        // rebuilt from four separate fields: giving only 'attack' keeps the base's decay, sustain
        // and release.
        return b with
        {
            Wave = f.Enum("wave", b.Wave),
            Duty = f.Float("duty", b.Duty, 0.05f, 0.95f),
            Envelope = new Envelope(
                f.Float("attack", env.Attack, 0f, 10f),
                f.Float("decay", env.Decay, 0f, 10f),
                f.Float("sustain", env.Sustain, 0f, 1f),
                f.Float("release", env.Release, 0f, 10f)),
            Gain = f.Float("gain", b.Gain, 0f, 4f),
            Pan = f.Float("pan", b.Pan, -1f, 1f),
            Voices = f.Int("voices", b.Voices, 1, 8),
            DetuneCents = f.Float("detune", b.DetuneCents, 0f, 100f),
            Spread = f.Float("spread", b.Spread, 0f, 1f),
            SlideSemitones = f.Float("slide", b.SlideSemitones, -96f, 96f),
            GlideTime = f.Float("glide", b.GlideTime, 0.0005f, 10f),
            GlideCurve = f.Float("glideCurve", b.GlideCurve, 0.1f, 20f),
            FmRatio = f.Float("fmRatio", b.FmRatio, 0f, 32f),
            FmIndex = f.Float("fmIndex", b.FmIndex, 0f, 50f),
            FmDecay = f.Float("fmDecay", b.FmDecay, 0f, 10f),
            VibratoCents = f.Float("vibrato", b.VibratoCents, 0f, 200f),
            VibratoRate = f.Float("vibratoRate", b.VibratoRate, 0f, 30f),
            VibratoDelay = f.Float("vibratoDelay", b.VibratoDelay, 0f, 10f),
            LowPass = f.Float("lowpass", b.LowPass, 0f, 22000f),
            LowPassEnd = f.Float("lowpassEnd", b.LowPassEnd, 0f, 22000f),
            FilterTime = f.Float("filterTime", b.FilterTime, 0f, 30f),
            BandPass = f.Float("bandpass", b.BandPass, 0f, 22000f),
            Resonance = f.Float("q", b.Resonance, 0.1f, 20f),
            HighPass = f.Float("highpass", b.HighPass, 0f, 22000f),
            Drive = f.Float("drive", b.Drive, 0f, 20f),
            Transpose = f.Float("transpose", b.Transpose, -48f, 48f),
        };
    }
}
