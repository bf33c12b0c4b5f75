using System.Collections;
using System.Runtime.InteropServices;

namespace Zorvik.Engine.Rendering;

/// <summary>
/// An image held as RGBA pixels (row-major, top row first), shown by UI images and icons. The
/// pixels are kept at eight bits a channel, as the screen shows them: a skin screen's sixteen icons
/// would hold four times the memory as floats.
/// </summary>
public sealed class Sprite
{
    private readonly Rgba8[] _pixels;

    public Sprite(string name, int width, int height, Rgba[] pixels)
        : this(name, width, height, Check(name, width, height, pixels.Length) ? Pack(pixels) : [])
    {
    }

    public Sprite(string name, int width, int height, Rgba8[] pixels)
    {
        Check(name, width, height, pixels.Length);
        Name = name;
        Width = width;
        Height = height;
        _pixels = pixels;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>The pixels as colours (each channel a multiple of 1/255).</summary>
    public SpritePixels Pixels => new(_pixels);

    /// <summary>The pixels as stored: four bytes each, red, green, blue, alpha (not premultiplied).</summary>
    public ReadOnlySpan<byte> Bytes => MemoryMarshal.AsBytes(_pixels.AsSpan());

    /// <summary>Slot for the host's texture; the engine never touches it.</summary>
    public object? GpuCache { get; set; }

    private static bool Check(string name, int width, int height, int count)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"sprite '{name}' has no area");
        if (count != width * height) throw new ArgumentException($"sprite '{name}': {count} pixels for {width}x{height}");
        return true;
    }

    private static Rgba8[] Pack(Rgba[] pixels)
    {
        var packed = new Rgba8[pixels.Length];
        for (var i = 0; i < pixels.Length; i++) packed[i] = Rgba8.From(pixels[i]);
        return packed;
    }
}

/// <summary>A pixel at eight bits a channel, straight (not premultiplied) alpha.</summary>
[StructLayout(LayoutKind.Sequential, Size = 4)]
public readonly record struct Rgba8(byte R, byte G, byte B, byte A)
{
    public static Rgba8 From(Rgba c) => new(Channel(c.R), Channel(c.G), Channel(c.B), Channel(c.A));

    public Rgba ToRgba() => new(R / 255f, G / 255f, B / 255f, A / 255f);

    private static byte Channel(float v) => (byte)MathF.Round(Math.Clamp(float.IsNaN(v) ? 0f : v, 0f, 1f) * 255f);
}

/// <summary>A sprite's pixels read as colours.</summary>
public readonly struct SpritePixels : IReadOnlyList<Rgba>
{
    private readonly Rgba8[] _pixels;

    internal SpritePixels(Rgba8[] pixels) => _pixels = pixels;

    public int Length => _pixels.Length;

    public int Count => _pixels.Length;

    public Rgba this[int index] => _pixels[index].ToRgba();

    public IEnumerator<Rgba> GetEnumerator()
    {
        foreach (var p in _pixels) yield return p.ToRgba();
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
