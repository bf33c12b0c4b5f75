namespace Zorvik.Engine.Audio;

/// <summary>Conversions between mixer decibels and linear gain; −80 dB and below is silence.</summary>
public static class Decibels
{
    public const float Silence = -80f;
    public const float Max = 20f;

    public static float ToLinear(float db)
    {
        if (float.IsNaN(db) || db <= Silence) return 0f;
        return MathF.Pow(10f, MathF.Min(db, Max) / 20f);
    }
}
