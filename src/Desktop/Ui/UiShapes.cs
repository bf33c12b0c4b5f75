using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Zorvik.Desktop.Ui;

/// <summary>
/// Antialiased rounded shapes drawn as nine slices of small generated textures: one per corner
/// radius (filled), per radius and thickness (rings) and per radius and spread (soft shadows),
/// each made once at the pixel size it is drawn at, so edges stay crisp at every scale.
/// </summary>
internal sealed class UiShapes : IDisposable
{
    private readonly GraphicsDevice _device;
    private readonly Dictionary<int, Texture2D> _discs = new();
    private readonly Dictionary<(int, int), Texture2D> _rings = new();
    private readonly Dictionary<(int, int), Texture2D> _shadows = new();

    public UiShapes(GraphicsDevice device)
    {
        _device = device;
        White = new Texture2D(device, 1, 1);
        White.SetData(new[] { Color.White });
    }

    public Texture2D White { get; }

    public void Rect(SpriteBatch batch, RectangleF r, Color color)
    {
        if (r.Width <= 0f || r.Height <= 0f || color.A == 0) return;
        batch.Draw(White, new Vector2(r.X, r.Y), null, color, 0f, Vector2.Zero, new Vector2(r.Width, r.Height), SpriteEffects.None, 0f);
    }

    public void Rounded(SpriteBatch batch, RectangleF r, float radius, Color color)
    {
        if (r.Width <= 0f || r.Height <= 0f || color.A == 0) return;
        radius = MathF.Min(radius, MathF.Min(r.Width, r.Height) * 0.5f);
        if (radius < 0.75f)
        {
            Rect(batch, r, color);
            return;
        }
        var size = Math.Max(1, (int)MathF.Round(radius));
        // Looked up in place, as below: a factory lambda would be a new closure every shape of every frame.
        if (!_discs.TryGetValue(size, out var tex)) _discs[size] = tex = MakeDisc(size);
        NineSlice(batch, tex, size, r, radius, color, fillCentre: true);
    }

    /// <summary>A ring of <paramref name="thickness"/> just inside <paramref name="r"/>.</summary>
    public void Ring(SpriteBatch batch, RectangleF r, float radius, float thickness, Color color)
    {
        if (r.Width <= 0f || r.Height <= 0f || color.A == 0 || thickness <= 0f) return;
        radius = MathF.Max(radius, thickness);
        radius = MathF.Min(radius, MathF.Min(r.Width, r.Height) * 0.5f);
        thickness = MathF.Min(thickness, radius);
        var size = Math.Max(1, (int)MathF.Round(radius));
        var t = Math.Max(1, (int)MathF.Round(thickness));
        if (!_rings.TryGetValue((size, t), out var tex)) _rings[(size, t)] = tex = MakeRing(size, t);
        NineSlice(batch, tex, size, r, radius, color, fillCentre: false);
        // Straight edges come from the slices' middle rows, which hold exactly the ring's thickness.
    }

    /// <summary>A soft shadow of a rounded rect, spreading <paramref name="spread"/> pixels beyond it.</summary>
    public void Shadow(SpriteBatch batch, RectangleF r, float radius, float spread, Color color)
    {
        if (r.Width <= 0f || r.Height <= 0f || color.A == 0 || spread <= 0f) return;
        radius = MathF.Min(radius, MathF.Min(r.Width, r.Height) * 0.5f);
        var outer = new RectangleF(r.X - spread, r.Y - spread, r.Width + 2f * spread, r.Height + 2f * spread);
        var corner = radius + spread;
        var size = Math.Max(2, (int)MathF.Round(corner));
        var s = Math.Max(1, (int)MathF.Round(spread));
        if (!_shadows.TryGetValue((size, s), out var tex)) _shadows[(size, s)] = tex = MakeShadow(size, s);
        NineSlice(batch, tex, size, outer, corner, color, fillCentre: true);
    }

    private void NineSlice(SpriteBatch batch, Texture2D tex, int size, RectangleF r, float corner, Color color, bool fillCentre)
    {
        var c = corner;
        var midW = r.Width - 2f * c;
        var midH = r.Height - 2f * c;
        var k = c / size;
        Part(batch, tex, new Rectangle(0, 0, size, size), r.X, r.Y, k, k, color);
        Part(batch, tex, new Rectangle(size, 0, size, size), r.X + r.Width - c, r.Y, k, k, color);
        Part(batch, tex, new Rectangle(0, size, size, size), r.X, r.Y + r.Height - c, k, k, color);
        Part(batch, tex, new Rectangle(size, size, size, size), r.X + r.Width - c, r.Y + r.Height - c, k, k, color);
        // The edges stretch one-texel strips from the texture's middle, so any length keeps the ring's thickness.
        if (midW > 0f)
        {
            Part(batch, tex, new Rectangle(size, 0, 1, size), r.X + c, r.Y, midW, k, color);
            Part(batch, tex, new Rectangle(size, size, 1, size), r.X + c, r.Y + r.Height - c, midW, k, color);
        }
        if (midH > 0f)
        {
            Part(batch, tex, new Rectangle(0, size, size, 1), r.X, r.Y + c, k, midH, color);
            Part(batch, tex, new Rectangle(size, size, size, 1), r.X + r.Width - c, r.Y + c, k, midH, color);
        }
        if (fillCentre && midW > 0f && midH > 0f) Rect(batch, new RectangleF(r.X + c, r.Y + c, midW, midH), color);
    }

    private static void Part(SpriteBatch batch, Texture2D tex, Rectangle src, float x, float y, float scaleX, float scaleY, Color color) =>
        batch.Draw(tex, new Vector2(x, y), src, color, 0f, Vector2.Zero, new Vector2(scaleX, scaleY), SpriteEffects.None, 0f);

    private Texture2D MakeDisc(int radius) => Make(radius, d => Math.Clamp(radius - d + 0.5f, 0f, 1f));

    private Texture2D MakeRing(int radius, int thickness) =>
        Make(radius, d => Math.Clamp(radius - d + 0.5f, 0f, 1f) * Math.Clamp(d - (radius - thickness) + 0.5f, 0f, 1f));

    private Texture2D MakeShadow(int corner, int spread) => Make(corner, d =>
    {
        var t = Math.Clamp((corner - d) / spread, 0f, 1f);
        return t * t * (3f - 2f * t);
    });

    /// <summary>A (2r)×(2r) texture of a shape around its centre; coverage by distance, premultiplied white.</summary>
    private Texture2D Make(int radius, Func<float, float> coverage)
    {
        var n = radius * 2;
        var pixels = new Color[n * n];
        // The shape is mirror-symmetric about both axes: one quadrant is worked out, the rest copied
        // (the menu's first frame makes a score of these, one over 400 pixels wide).
        for (var y = 0; y < radius; y++)
        for (var x = 0; x < radius; x++)
        {
            var dx = x + 0.5f - radius;
            var dy = y + 0.5f - radius;
            var a = coverage(MathF.Sqrt(dx * dx + dy * dy));
            var b = (byte)Math.Clamp((int)MathF.Round(a * 255f), 0, 255);
            var c = new Color(b, b, b, b);
            pixels[y * n + x] = c;
            pixels[y * n + n - 1 - x] = c;
            pixels[(n - 1 - y) * n + x] = c;
            pixels[(n - 1 - y) * n + n - 1 - x] = c;
        }
        var tex = new Texture2D(_device, n, n);
        tex.SetData(pixels);
        return tex;
    }

    public void Dispose()
    {
        White.Dispose();
        foreach (var t in _discs.Values) t.Dispose();
        foreach (var t in _rings.Values) t.Dispose();
        foreach (var t in _shadows.Values) t.Dispose();
        _discs.Clear();
        _rings.Clear();
        _shadows.Clear();
    }
}

/// <summary>A float rectangle (MonoGame's is in whole pixels).</summary>
internal readonly record struct RectangleF(float X, float Y, float Width, float Height);
