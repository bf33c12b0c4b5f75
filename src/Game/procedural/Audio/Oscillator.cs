namespace Zorvik.Procedural.Audio;

public enum Waveform
{
    Sine,
    Triangle,
    Square,
    Saw,
    Noise,
    /// <summary>Sparse random clicks, like embers or sparks.</summary>
    Crackle,
}

/// <summary>Band-limited basic waveforms (polyBLEP edges), evaluated at a phase in cycles.</summary>
public static class Oscillator
{
    public static float Sample(Waveform wave, double phase, double increment, float duty)
    {
        var p = phase >= 0.0 && phase < 1.0 ? phase : phase - Math.Floor(phase);
        switch (wave)
        {
            case Waveform.Sine:
                return MathF.Sin((float)(2.0 * Math.PI * p));
            case Waveform.Triangle:
                return (float)(p < 0.5 ? 4.0 * p - 1.0 : 3.0 - 4.0 * p);
            case Waveform.Saw:
                return (float)(2.0 * p - 1.0 - Blep(p, increment));
            case Waveform.Square:
            {
                var d = Math.Clamp(duty, 0.05, 0.95);
                var v = p < d ? 1.0 : -1.0;
                v += Blep(p, increment);
                var q = p - d;
                if (q < 0) q += 1.0;
                v -= Blep(q, increment);
                // Remove the pulse's DC so narrow duties sit around zero.
                return (float)(v - (2.0 * d - 1.0));
            }
            default:
                return 0f;
        }
    }

    /// <summary>The polyBLEP correction that rounds off a jump at phase 0.</summary>
    public static double Blep(double t, double dt)
    {
        if (dt <= 0) return 0;
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1.0;
        }
        if (t > 1.0 - dt)
        {
            t = (t - 1.0) / dt;
            return t * t + t + t + 1.0;
        }
        return 0;
    }
}
