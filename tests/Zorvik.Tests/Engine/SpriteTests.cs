/*
 * Checks that a sprite stores its colours as four bytes a pixel, reads them back as the rounded
 * values, and refuses a pixel list that does not fit its size.
 */
using Zorvik.Engine.Rendering;

namespace Zorvik.Tests.Engine;

public class SpriteTests
{
    /// <summary>A sprite keeps four bytes a pixel: colours come back to the nearest 1/255, out-of-range and NaN channels clamped.</summary>
    [Theory]
    [InlineData(0f, 0.5f, 1f, 1f, 0, 128, 255, 255)]
    [InlineData(-0.2f, 1.7f, 0.1f, 0.002f, 0, 255, 26, 1)]
    [InlineData(float.NaN, 0.998f, 0.0019f, 0f, 0, 254, 0, 0)]
    public void Pixels_are_kept_at_eight_bits_a_channel(float r, float g, float b, float a, byte br, byte bg, byte bb, byte ba)
    {
        // The second pixel is plain white, so a slip in byte order or pixel stride shows. For
        // example 0.5 * 255 = 127.5 is kept as 128, and 0.0019 * 255 = 0.48 as 0.
        var sprite = new Sprite("dot", 2, 1, [new Rgba(r, g, b, a), Rgba.White]);

        Assert.Equal(new byte[] { br, bg, bb, ba, 255, 255, 255, 255 }, sprite.Bytes.ToArray());
        Assert.Equal(2, sprite.Pixels.Length);
        Assert.Equal(new Rgba(br / 255f, bg / 255f, bb / 255f, ba / 255f), sprite.Pixels[0]);
        Assert.Equal([new Rgba(br / 255f, bg / 255f, bb / 255f, ba / 255f), Rgba.White], sprite.Pixels);
        // A 3 by 1 sprite needs three pixels; one is given.
        Assert.Throws<ArgumentException>(() => new Sprite("dot", 3, 1, [Rgba.White]));
    }
}
