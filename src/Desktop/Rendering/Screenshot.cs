using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Zorvik.Desktop.Rendering;

/// <summary>
/// Draws one frame into an off-screen target of the window's size and saves it as PNG. Reading
/// the target rather than the window works on every display, also where the window's own surface
/// stays at its first size (SDL's offscreen driver).
/// </summary>
public static class Screenshot
{
    public static string Capture(GraphicsDevice device, string path, Action drawFrame)
    {
        var (width, height, rgba) = CapturePixels(device, drawFrame);
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        using var picture = new Texture2D(device, width, height, false, SurfaceFormat.Color);
        picture.SetData(rgba);
        using (var stream = File.Create(full)) picture.SaveAsPng(stream, width, height);
        return full;
    }

    /// <summary>One frame drawn off screen at the window's size, as opaque RGBA bytes.</summary>
    public static (int Width, int Height, byte[] Rgba) CapturePixels(GraphicsDevice device, Action drawFrame)
    {
        var pp = device.PresentationParameters;
        using var target = new RenderTarget2D(device, pp.BackBufferWidth, pp.BackBufferHeight, false,
            SurfaceFormat.Color, DepthFormat.Depth24, pp.MultiSampleCount, RenderTargetUsage.DiscardContents);
        device.SetRenderTarget(target);
        try
        {
            drawFrame();
        }
        finally
        {
            device.SetRenderTarget(null);
        }
        var rgba = new byte[target.Width * target.Height * 4];
        target.GetData(rgba);
        // Blending leaves the alpha channel uneven; a picture of the screen is opaque.
        for (var i = 3; i < rgba.Length; i += 4) rgba[i] = 255;
        return (target.Width, target.Height, rgba);
    }
}
