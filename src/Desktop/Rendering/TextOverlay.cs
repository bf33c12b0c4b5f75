using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Myra;

namespace Zorvik.Desktop.Rendering;

/// <summary>
/// One line of text over the scene in the Inter font that ships inside the UI toolkit's assembly,
/// so no font file is needed.
/// </summary>
public sealed class TextOverlay : IDisposable
{
    public const string FontResource = "Myra.Resources.Inter-Regular.ttf";

    private readonly GraphicsDevice _device;
    private readonly SpriteBatch _batch;
    private readonly FontSystem _fonts;

    public TextOverlay(GraphicsDevice device)
    {
        _device = device;
        _batch = new SpriteBatch(device);
        _fonts = new FontSystem();
        using var stream = typeof(MyraEnvironment).Assembly.GetManifestResourceStream(FontResource)
            ?? throw new InvalidOperationException($"the font '{FontResource}' is missing from the UI toolkit's assembly");
        _fonts.AddFont(stream);
    }

    /// <summary>Draws <paramref name="text"/> at the bottom left, with a soft shadow so it reads over any background.</summary>
    public void Draw(string text)
    {
        var viewport = _device.Viewport;
        var size = Math.Clamp(viewport.Height / 30f, 14f, 48f);
        var font = _fonts.GetFont(size);
        var position = new Vector2(size * 0.9f, viewport.Height - size * 1.9f);
        _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
        _batch.DrawString(font, text, position + new Vector2(2f, 2f), new Color(0, 0, 0, 120));
        _batch.DrawString(font, text, position, Color.White);
        _batch.End();
    }

    public void Dispose()
    {
        _fonts.Dispose();
        _batch.Dispose();
    }
}
