/*
 * Keeps pixels together with their size, checked at construction so that readers can index by
 * width and height.
 */
namespace Zorvik.Engine.Platform;

/// <summary>A picture in memory: 8-bit RGBA pixels, rows from the top.</summary>
public sealed class Picture
{
    public Picture(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"a picture of {width}x{height} has no pixels");
        if (rgba.Length != width * height * 4) throw new ArgumentException($"a {width}x{height} picture needs {width * height * 4} bytes, not {rgba.Length}", nameof(rgba));
        Width = width;
        Height = height;
        // The array is kept, not copied, so later writes to it show in the picture.
        Rgba = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    public byte[] Rgba { get; }
}
