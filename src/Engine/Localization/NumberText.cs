using System.Globalization;

namespace Zorvik.Engine.Localization;

/// <summary>
/// Whole numbers as invariant text, the small ones kept once made: counters and scores write the
/// same few hundred numbers over and over.
/// </summary>
public static class NumberText
{
    private const int Kept = 4096;

    // Filled as asked; two threads making the same number at once each get an equal string.
    private static readonly string?[] Made = new string?[Kept];

    public static string Of(int value)
    {
        if ((uint)value >= Kept) return value.ToString(CultureInfo.InvariantCulture);
        return Made[value] ??= value.ToString(CultureInfo.InvariantCulture);
    }
}
