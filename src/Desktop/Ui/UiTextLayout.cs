/*
 * Turns a label's text into measured lines ready for drawing. Lines looks up the label's cache
 * entry and, when something changed, has Build split the text at newlines and pack the pieces from
 * Tokens into lines greedily. The lists handed out are the cached ones, so a caller that altered
 * them would alter later frames too.
 */
using System.Runtime.CompilerServices;
using FontStashSharp;
using Zorvik.Engine.UI;

namespace Zorvik.Desktop.Ui;

/// <summary>One piece of a line: text, or an inline sprite (index ≥ 0).</summary>
internal readonly record struct TextRun(string Text, int Sprite, float Width, float TrimmedWidth);

internal sealed class TextLine
{
    public List<TextRun> Runs { get; } = new();

    public float Width { get; set; }
}

/// <summary>
/// Breaks a label into lines of runs (word wrap, "\n", "&lt;sprite=N/&gt;" tags) and keeps the result
/// per label until its text, size or width changes, so a steady frame measures nothing.
/// </summary>
internal sealed class UiTextLayout
{
    private sealed class Entry
    {
        public string Text = "";
        public int Size;
        /// <summary>
        /// Zero stands for no wrapping; a wrapping label has at least 1.
        /// </summary>
        public int WrapWidth;
        public List<TextLine> Lines = new();
    }

    /// <summary>
    /// Keys are held weakly, so an entry goes when its label is collected.
    /// </summary>
    private readonly ConditionalWeakTable<UiText, Entry> _cache = new();

    public List<TextLine> Lines(UiText label, SpriteFontBase font, int size, float wrapWidth)
    {
        var wrap = label.Wrap ? Math.Max(1, (int)wrapWidth) : 0;
        var entry = _cache.GetOrCreateValue(label);
        // Text is compared by reference, which costs nothing per frame; an equal string in a new
        // object only causes a rebuild. The font is not compared, so size has to stand for it.
        if (!ReferenceEquals(entry.Text, label.Text) || entry.Size != size || entry.WrapWidth != wrap)
        {
            entry.Text = label.Text;
            entry.Size = size;
            entry.WrapWidth = wrap;
            entry.Lines = Build(label.Text, font, wrap);
        }
        return entry.Lines;
    }

    public static float SpriteWidth(SpriteFontBase font) => font.LineHeight * 0.95f;

    private static List<TextLine> Build(string text, SpriteFontBase font, int wrap)
    {
        var lines = new List<TextLine>();
        // Split gives at least one piece, so a blank paragraph still yields a line, with no runs
        // and zero width.
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            var line = new TextLine();
            lines.Add(line);
            foreach (var token in Tokens(paragraph, font))
            {
                // Trailing spaces may hang over the edge: at wrap 100, a line of 60 takes a word
                // of 45 that is 40 without its space. An empty line accepts any token, so an
                // overlong word gets a line to itself.
                if (wrap > 0 && line.Runs.Count > 0 && line.Width + token.FitWidth > wrap)
                {
                    TrimEnd(line);
                    line = new TextLine();
                    lines.Add(line);
                }
                line.Runs.Add(token.Run);
                line.Width += token.Run.Width;
            }
            TrimEnd(line);
        }
        return lines;
    }

    /// <summary>Trailing spaces of a line take no room when aligning it.</summary>
    private static void TrimEnd(TextLine line)
    {
        if (line.Runs.Count == 0) return;
        var last = line.Runs[^1];
        if (last.Sprite >= 0 || !last.Text.EndsWith(' ')) return;
        // Only the line shrinks, in that example from 105 to 100; the run keeps its full width.
        line.Width -= last.Width - last.TrimmedWidth;
    }

    private readonly record struct Token(TextRun Run, float FitWidth);

    /// <summary>Words with their trailing spaces, and sprite tags, in order.</summary>
    private static IEnumerable<Token> Tokens(string s, SpriteFontBase font)
    {
        var i = 0;
        while (i < s.Length)
        {
            if (s[i] == '<' && TryTag(s, i, out var index, out var end))
            {
                var w = SpriteWidth(font);
                yield return new Token(new TextRun("", index, w, w), w);
                i = end;
                continue;
            }
            // Leading spaces occur only at a paragraph's start or after a tag, since a word takes
            // those behind it. A '<' that opens no valid tag is read as text.
            var start = i;
            while (i < s.Length && s[i] == ' ') i++;
            while (i < s.Length && s[i] != ' ' && !(s[i] == '<' && TryTag(s, i, out _, out _))) i++;
            while (i < s.Length && s[i] == ' ') i++;
            var word = s[start..i];
            var width = font.MeasureString(word).X;
            var trimmed = word.EndsWith(' ') ? font.MeasureString(word.TrimEnd()).X : width;
            yield return new Token(new TextRun(word, -1, width, trimmed), trimmed);
        }
    }

    /// <summary>Reads "&lt;sprite=N/&gt;" (or "&lt;sprite=N&gt;") at <paramref name="at"/>.</summary>
    private static bool TryTag(string s, int at, out int index, out int end)
    {
        index = 0;
        end = at;
        const string head = "<sprite=";
        if (string.CompareOrdinal(s, at, head, 0, head.Length) != 0) return false;
        var j = at + head.Length;
        var digits = j;
        while (j < s.Length && char.IsAsciiDigit(s[j])) j++;
        // A number too large for an int fails here, and the tag then shows as plain text.
        if (j == digits || !int.TryParse(s.AsSpan(digits, j - digits), out index)) return false;
        if (j < s.Length && s[j] == '/') j++;
        if (j >= s.Length || s[j] != '>') return false;
        // Just past the '>': for "<sprite=12/>" at 0 this is 12.
        end = j + 1;
        return true;
    }
}
