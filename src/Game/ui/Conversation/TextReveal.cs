namespace Zorvik.Ui;

/// <summary>
/// How much of a line shows after some reading time. Whole words appear at once, each when the
/// pace reaches its first letter: wrapping a prefix of whole words breaks lines where the full
/// text does, so words never jump from one line to the next while the text appears.
/// </summary>
public static class TextReveal
{
    /// <summary>The number of leading characters to show once <paramref name="letters"/> letters' worth of time has passed.</summary>
    public static int VisibleLength(string text, double letters)
    {
        if (letters <= 0) return 0;
        var visible = 0;
        var i = 0;
        while (i < text.Length)
        {
            while (i < text.Length && char.IsWhiteSpace(text[i])) i++;
            if (i >= text.Length) break;
            if (i >= letters) break;
            while (i < text.Length && !char.IsWhiteSpace(text[i])) i++;
            visible = i;
        }
        return visible;
    }

    /// <summary>The number of words in the first <paramref name="length"/> characters.</summary>
    public static int WordsIn(string text, int length)
    {
        var words = 0;
        var inWord = false;
        for (var i = 0; i < length && i < text.Length; i++)
        {
            var letter = !char.IsWhiteSpace(text[i]);
            if (letter && !inWord) words++;
            inWord = letter;
        }
        return words;
    }
}
