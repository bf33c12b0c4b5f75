namespace Zorvik.Engine.Rendering;

/// <summary>An image held as RGBA pixels (row-major, top row first), shown by UI images and icons.</summary>
public sealed class Sprite
{
    public Sprite(string name, int width, int height, Rgba[] pixels)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"sprite '{name}' has no area");
        if (pixels.Length != width * height) throw new ArgumentException($"sprite '{name}': {pixels.Length} pixels for {width}x{height}");
        Name = name;
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public Rgba[] Pixels { get; }

    /// <summary>Slot for the host's texture; the engine never touches it.</summary>
    public object? GpuCache { get; set; }
}
