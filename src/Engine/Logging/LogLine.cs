using System.Buffers;
using System.Globalization;
using System.Runtime.CompilerServices;

namespace Zorvik.Engine.Logging;

/// <summary>
/// A log line written with string interpolation, formatted (invariantly) into a pooled buffer
/// and handed to the sinks as characters: a line logged in play (a landing, a pickup) makes no
/// string on the way to the console and the log file.
/// </summary>
[InterpolatedStringHandler]
public ref struct LogLine
{
    private char[] _buffer;
    private int _length;

    public LogLine(int literalLength, int formattedCount)
    {
        _buffer = ArrayPool<char>.Shared.Rent(Math.Max(64, literalLength + formattedCount * 12));
        _length = 0;
    }

    /// <summary>The line so far.</summary>
    public readonly ReadOnlySpan<char> Text => _buffer.AsSpan(0, _length);

    public void AppendLiteral(string value) => AppendSpan(value);

    public void AppendFormatted(string? value) => AppendSpan(value);

    public void AppendFormatted(ReadOnlySpan<char> value) => AppendSpan(value);

    public void AppendFormatted(string? value, int alignment) => AppendPadded(value, alignment);

    // Numbers, the common case, go straight to their own formatting: the generic path relies on
    // the JIT seeing through the interface cast, which unoptimised code does not (it boxes).
    public void AppendFormatted(int value) => AppendFormatted(value, null);

    public void AppendFormatted(int value, string? format) => AppendNumber(value, format);

    public void AppendFormatted(long value) => AppendFormatted(value, null);

    public void AppendFormatted(long value, string? format) => AppendNumber(value, format);

    public void AppendFormatted(float value) => AppendFormatted(value, null);

    public void AppendFormatted(float value, string? format) => AppendNumber(value, format);

    public void AppendFormatted(double value) => AppendFormatted(value, null);

    public void AppendFormatted(double value, string? format) => AppendNumber(value, format);

    // A bool is no ISpanFormattable: the generic path's type tests box it until the JIT optimises them away.
    public void AppendFormatted(bool value) => AppendSpan(value ? bool.TrueString : bool.FalseString);

    public void AppendFormatted<T>(T value) => AppendFormatted(value, null);

    public void AppendFormatted<T>(T value, string? format)
    {
        if (value is ISpanFormattable)
        {
            int written;
            while (!((ISpanFormattable)value).TryFormat(_buffer.AsSpan(_length), out written, format, CultureInfo.InvariantCulture)) Grow(_buffer.Length);
            _length += written;
            return;
        }
        AppendSpan(value is IFormattable formattable ? formattable.ToString(format, CultureInfo.InvariantCulture) : value?.ToString());
    }

    public void AppendFormatted<T>(T value, int alignment) => AppendFormatted(value, alignment, null);

    public void AppendFormatted<T>(T value, int alignment, string? format)
    {
        var start = _length;
        AppendFormatted(value, format);
        Align(start, alignment);
    }

    /// <summary>Gives the buffer back to the pool; the line is empty afterwards.</summary>
    public void Release()
    {
        var buffer = _buffer;
        _buffer = [];
        _length = 0;
        if (buffer.Length > 0) ArrayPool<char>.Shared.Return(buffer);
    }

    // Constrained to structs, so the call goes straight to the number's own TryFormat, unboxed.
    private void AppendNumber<T>(T value, string? format) where T : struct, ISpanFormattable
    {
        int written;
        while (!value.TryFormat(_buffer.AsSpan(_length), out written, format, CultureInfo.InvariantCulture)) Grow(_buffer.Length);
        _length += written;
    }

    private void AppendPadded(ReadOnlySpan<char> value, int alignment)
    {
        var start = _length;
        AppendSpan(value);
        Align(start, alignment);
    }

    // Positive alignment pads on the left, negative on the right, as string.Format does.
    private void Align(int start, int alignment)
    {
        var width = Math.Abs(alignment);
        var written = _length - start;
        if (written >= width) return;
        var pad = width - written;
        if (_buffer.Length - _length < pad) Grow(pad);
        if (alignment > 0)
        {
            _buffer.AsSpan(start, written).CopyTo(_buffer.AsSpan(start + pad));
            _buffer.AsSpan(start, pad).Fill(' ');
        }
        else
        {
            _buffer.AsSpan(_length, pad).Fill(' ');
        }
        _length += pad;
    }

    private void AppendSpan(ReadOnlySpan<char> value)
    {
        if (_buffer.Length - _length < value.Length) Grow(value.Length);
        value.CopyTo(_buffer.AsSpan(_length));
        _length += value.Length;
    }

    private void Grow(int atLeast)
    {
        var bigger = ArrayPool<char>.Shared.Rent(Math.Max(_buffer.Length * 2, _length + atLeast));
        _buffer.AsSpan(0, _length).CopyTo(bigger);
        var old = _buffer;
        _buffer = bigger;
        if (old.Length > 0) ArrayPool<char>.Shared.Return(old);
    }
}
