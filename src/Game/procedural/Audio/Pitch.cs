using System.Globalization;

namespace Zorvik.Procedural.Audio;

/// <summary>Note names ("C4", "F#3", "Bb2"; A4 = 440 Hz) and frequencies.</summary>
public static class Pitch
{
    private static readonly int[] LetterSemitones = { 9, 11, 0, 2, 4, 5, 7 }; // A B C D E F G

    public static bool TryParseNote(string text, out int midi)
    {
        midi = 0;
        if (text.Length < 2) return false;
        var letter = char.ToUpperInvariant(text[0]);
        if (letter is < 'A' or > 'G') return false;
        var semitone = LetterSemitones[letter - 'A'];
        var i = 1;
        while (i < text.Length && (text[i] == '#' || text[i] == 'b'))
        {
            semitone += text[i] == '#' ? 1 : -1;
            i++;
        }
        if (!int.TryParse(text.AsSpan(i), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var octave) || octave is < -1 or > 9) return false;
        midi = (octave + 1) * 12 + semitone;
        return midi is >= 0 and <= 127;
    }

    public static double MidiToFrequency(double midi) => 440.0 * Math.Pow(2.0, (midi - 69.0) / 12.0);

    /// <summary>A frequency from a note name or a number of hertz.</summary>
    public static bool TryParseFrequency(string text, out double hz)
    {
        if (TryParseNote(text, out var midi))
        {
            hz = MidiToFrequency(midi);
            return true;
        }
        return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out hz) && hz > 0;
    }
}
