/*
 * Recursive filters that take one sample per call and keep their history in struct fields. Set the
 * coefficients before processing, because with the default zeros the output stays at zero. Each
 * audio channel needs its own instance, and a copied struct carries on with separate state.
 */
namespace Zorvik.Procedural.Audio;

/// <summary>One-pole high pass: removes rumble and DC below the cutoff.</summary>
public struct OnePoleHighPass
{
    private float _a;
    private float _prevIn;
    private float _prevOut;

    public void SetCutoff(float hz, int sampleRate)
    {
        var rc = 1f / (2f * MathF.PI * MathF.Max(1f, hz));
        var dt = 1f / sampleRate;
        _a = rc / (rc + dt);
    }

    public float Process(float x)
    {
        var y = _a * (_prevOut + x - _prevIn);
        _prevIn = x;
        _prevOut = y;
        return y;
    }
}

/// <summary>One-pole low pass: gentle darkening, used for damping inside delays.</summary>
public struct OnePoleLowPass
{
    private float _a;
    private float _y;

    /// <summary>
    /// The coefficient is the share of the gap to the input closed per sample: 3500 Hz at a rate of
    /// 44100 gives about 0.39.
    /// </summary>
    public void SetCutoff(float hz, int sampleRate) => _a = 1f - MathF.Exp(-2f * MathF.PI * MathF.Min(hz, sampleRate * 0.45f) / sampleRate);

    public float Process(float x)
    {
        _y += _a * (x - _y);
        return _y;
    }
}

public enum FilterMode
{
    LowPass,
    BandPass,
}

/// <summary>Two-pole state-variable filter (trapezoidal), stable under fast cutoff sweeps.</summary>
public struct StateVariableFilter
{
    private float _a1;
    private float _a2;
    private float _a3;
    private float _ic1;
    private float _ic2;

    public void Set(float cutoffHz, float q, int sampleRate)
    {
        // The tangent below grows without bound towards half the sample rate, so the cutoff stops
        // at 0.45 of it.
        var fc = Math.Clamp(cutoffHz, 10f, sampleRate * 0.45f);
        var g = MathF.Tan(MathF.PI * fc / sampleRate);
        var k = 1f / MathF.Max(0.1f, q);
        _a1 = 1f / (1f + g * (g + k));
        _a2 = g * _a1;
        _a3 = g * _a2;
    }

    public float Process(float x, FilterMode mode)
    {
        var v3 = x - _ic2;
        var v1 = _a1 * _ic1 + _a2 * v3;
        var v2 = _ic2 + _a2 * _ic1 + _a3 * v3;
        _ic1 = 2f * v1 - _ic1;
        _ic2 = 2f * v2 - _ic2;
        return mode == FilterMode.LowPass ? v2 : v1;
    }
}
