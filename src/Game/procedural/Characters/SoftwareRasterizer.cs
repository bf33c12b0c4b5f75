/*
 * Draws coloured triangle meshes into a square sprite on the CPU. Render fits the projected
 * vertices into the image, shades each triangle facing the eye and passes it to Fill, which writes
 * the nearest colour per sample. ToSprite then averages the samples into output pixels and lays
 * the outline behind the figure. The sample buffers belong to the instance and are reused by each
 * Render, so one instance must not render on two threads at once.
 */
using System.Numerics;
using Zorvik.Engine.Rendering;

namespace Zorvik.Procedural.Characters;

/// <summary>
/// A small CPU renderer for icons: orthographic view, z-buffer, one flat lambert shade per face,
/// supersampled edges, a soft dark outline and a transparent background. Needs no GPU.
/// </summary>
public sealed class SoftwareRasterizer
{
    private readonly int _size;
    private readonly int _supersample;
    /// <summary>
    /// Side of the sample grid, size times supersample: a 64 pixel icon at 3 has 192 by 192
    /// samples. The three buffers below are indexed y * _full + x.
    /// </summary>
    private readonly int _full;
    private readonly float[] _depth;
    private readonly Vector3[] _color;
    private readonly bool[] _covered;

    public SoftwareRasterizer(int size, int supersample = 3)
    {
        if (size <= 0) throw new ArgumentOutOfRangeException(nameof(size), "an icon needs at least one pixel");
        _size = size;
        _supersample = Math.Clamp(supersample, 1, 4);
        _full = size * _supersample;
        _depth = new float[_full * _full];
        _color = new Vector3[_full * _full];
        _covered = new bool[_full * _full];
    }

    /// <summary>Direction toward the light, in world space.</summary>
    public Vector3 LightDirection { get; set; } = Vector3.Normalize(new Vector3(-0.45f, 0.85f, 0.6f));

    /// <summary>
    /// Share of the base colour that a face turned away from the light still gets.
    /// </summary>
    public float Ambient { get; set; } = 0.45f;

    public float Diffuse { get; set; } = 0.65f;

    /// <summary>
    /// Only R, G and B are read; the outline's opacity is worked out in ToSprite.
    /// </summary>
    public Rgba OutlineColor { get; set; } = new(0.1f, 0.08f, 0.12f);

    /// <summary>Outline width in output pixels.</summary>
    public float OutlineWidth { get; set; } = 2f;

    /// <summary>Empty border around the figure, as a fraction of the size.</summary>
    public float Margin { get; set; } = 0.08f;

    /// <summary>
    /// Renders <paramref name="meshes"/> (each with its model-space transform) seen from
    /// <paramref name="viewFrom"/> (a direction from the model toward the eye), fitted into the image.
    /// </summary>
    public Sprite Render(string name, IReadOnlyList<(Mesh Mesh, Matrix4x4 Transform)> meshes, Vector3 viewFrom)
    {
        // The buffers still hold the previous image. Depth starts at the largest value because a
        // smaller depth is nearer and has to win.
        Array.Fill(_depth, float.MaxValue);
        Array.Clear(_color);
        Array.Clear(_covered);

        var forward = -Vector3.Normalize(viewFrom);
        var right = Vector3.Cross(forward, Vector3.UnitY);
        // Looking straight up or down makes the cross product vanish, and normalising it would
        // give NaN, so a fixed axis stands in.
        right = right.LengthSquared() < 1e-6f ? Vector3.UnitX : Vector3.Normalize(right);
        var up = Vector3.Cross(right, forward);

        // Every figure fills the square up to the margin, whatever its height.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var (mesh, m) in meshes)
            foreach (var p in mesh.Positions)
            {
                var w = Vector3.Transform(p, m);
                var s = new Vector2(Vector3.Dot(w, right), Vector3.Dot(w, up));
                min = Vector2.Min(min, s);
                max = Vector2.Max(max, s);
            }
        // With no vertices min and max keep their start values, and nothing is covered, so the
        // sprite comes out transparent.
        if (min.X > max.X) return ToSprite(name);
        var extent = MathF.Max(max.X - min.X, max.Y - min.Y);
        // The larger side sets one scale for both axes, which keeps proportions. With 192 samples
        // and a margin of 0.08 the figure spans 192 * 0.84 = 161.28 samples. An extent of zero
        // would divide by zero, hence the 1.
        var scale = extent > 0f ? _full * (1f - 2f * Margin) / extent : 1f;
        var center = (min + max) / 2f;

        Vector3 ToScreen(Vector3 w)
        {
            var x = (Vector3.Dot(w, right) - center.X) * scale + _full / 2f;
            // Subtracted because image rows run downward while up points upward. Depth stays in
            // world units along forward, growing away from the eye.
            var y = _full / 2f - (Vector3.Dot(w, up) - center.Y) * scale;
            return new Vector3(x, y, Vector3.Dot(w, forward));
        }

        foreach (var (mesh, m) in meshes)
        {
            var idx = mesh.Indices;
            for (var i = 0; i + 2 < idx.Length; i += 3)
            {
                var i0 = idx[i];
                var i1 = idx[i + 1];
                var i2 = idx[i + 2];
                var w0 = Vector3.Transform(mesh.Positions[i0], m);
                var w1 = Vector3.Transform(mesh.Positions[i1], m);
                var w2 = Vector3.Transform(mesh.Positions[i2], m);
                var n = Vector3.Cross(w1 - w0, w2 - w0);
                // Skips triangles with next to no area, whose normal could not be normalised
                // reliably.
                if (n.LengthSquared() < 1e-14f) continue;
                n = Vector3.Normalize(n);
                // The builder's normals say which side is out, whatever the winding.
                var stored = Vector3.TransformNormal(mesh.Normals[i0] + mesh.Normals[i1] + mesh.Normals[i2], m);
                if (Vector3.Dot(n, stored) < 0f) n = -n;
                // Forward points away from the eye, so a normal that does not oppose it belongs to
                // a face seen from behind or edge-on.
                if (Vector3.Dot(n, forward) >= 0f) continue;
                var c0 = mesh.Colors[i0];
                var c1 = mesh.Colors[i1];
                var c2 = mesh.Colors[i2];
                var baseColor = new Vector3(c0.R + c1.R + c2.R, c0.G + c1.G + c2.G, c0.B + c1.B + c2.B) / 3f;
                // LightDirection is used as set, so a vector longer than 1 brightens the diffuse
                // part. The default values can reach 0.45 + 0.65 = 1.1, which is why the colour is
                // clamped before it is stored.
                var shade = Ambient + Diffuse * MathF.Max(0f, Vector3.Dot(n, LightDirection));
                Fill(ToScreen(w0), ToScreen(w1), ToScreen(w2), Vector3.Clamp(baseColor * shade, Vector3.Zero, Vector3.One));
            }
        }
        return ToSprite(name);
    }

    /// <summary>
    /// Tests each sample centre in the triangle's bounding box, cut to the grid. Dividing the edge
    /// values by the signed area gives weights that are positive inside for either winding. For
    /// (0,0), (4,0), (0,4) the area value is 16, and the centre (0.5, 0.5) gets weights 0.75, 0.125
    /// and 0.125.
    /// </summary>
    private void Fill(Vector3 a, Vector3 b, Vector3 c, Vector3 color)
    {
        var area = Edge(a, b, c);
        if (MathF.Abs(area) < 1e-8f) return;
        var minX = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
        var maxX = Math.Min(_full - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
        var minY = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
        var maxY = Math.Min(_full - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
        for (var y = minY; y <= maxY; y++)
        for (var x = minX; x <= maxX; x++)
        {
            var p = new Vector3(x + 0.5f, y + 0.5f, 0f);
            var e0 = Edge(b, c, p) / area;
            var e1 = Edge(c, a, p) / area;
            var e2 = Edge(a, b, p) / area;
            if (e0 < 0f || e1 < 0f || e2 < 0f) continue;
            var z = e0 * a.Z + e1 * b.Z + e2 * c.Z;
            var k = y * _full + x;
            // At equal depth the triangle drawn first stays.
            if (z >= _depth[k]) continue;
            _depth[k] = z;
            _color[k] = color;
            _covered[k] = true;
        }
    }

    /// <summary>
    /// Twice the signed area of a, b, p in the image plane; Z plays no part.
    /// </summary>
    private static float Edge(Vector3 a, Vector3 b, Vector3 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);

    private Sprite ToSprite(string name)
    {
        var n = _size * _size;
        var alpha = new float[n];
        var premul = new Vector3[n];
        var ss = _supersample;
        // Weight of one sample: at 3 by 3, five covered samples give an alpha of 5/9, about 0.56.
        var inv = 1f / (ss * ss);
        for (var y = 0; y < _size; y++)
        for (var x = 0; x < _size; x++)
        {
            var a = 0f;
            var c = Vector3.Zero;
            for (var sy = 0; sy < ss; sy++)
            for (var sx = 0; sx < ss; sx++)
            {
                var k = (y * ss + sy) * _full + x * ss + sx;
                if (!_covered[k]) continue;
                a += inv;
                // Colour is summed already weighted by coverage, so empty samples do not darken
                // the edge.
                c += _color[k] * inv;
            }
            alpha[y * _size + x] = a;
            premul[y * _size + x] = c;
        }

        var pixels = new Rgba[n];
        // Reach of the neighbour search, beyond which the falloff is zero. The default width of 2
        // gives 3, so 49 neighbours per pixel; the cost grows with the square of the width.
        var r = (int)MathF.Ceiling(OutlineWidth + 1f);
        var outline = new Vector3(OutlineColor.R, OutlineColor.G, OutlineColor.B);
        for (var y = 0; y < _size; y++)
        for (var x = 0; x < _size; x++)
        {
            var i = y * _size + x;
            // Soft outline: the figure's coverage spread outward, fading over the last pixel.
            var ring = 0f;
            for (var dy = -r; dy <= r; dy++)
            for (var dx = -r; dx <= r; dx++)
            {
                var xx = x + dx;
                var yy = y + dy;
                if (xx < 0 || yy < 0 || xx >= _size || yy >= _size) continue;
                var near = alpha[yy * _size + xx];
                if (near <= 0f) continue;
                // With a width of 2 the ring is full up to distance 2, about 0.76 at the diagonal
                // step (2, 1), and gone at 3.
                var fall = Math.Clamp(OutlineWidth + 1f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                ring = MathF.Max(ring, near * fall);
            }
            var fgA = alpha[i];
            // The outline only fills what the figure leaves uncovered. A pixel half covered with a
            // full ring gets 0.9 * 0.5 = 0.45, for a total alpha of 0.95.
            var outA = ring * 0.9f * (1f - fgA);
            var totalA = fgA + outA;
            if (totalA <= 0f)
            {
                pixels[i] = Rgba.Transparent;
                continue;
            }
            // Dividing by the total alpha undoes the weighting, so the pixel stores plain colour
            // beside its alpha.
            var col = (premul[i] + outline * outA) / totalA;
            pixels[i] = new Rgba(col.X, col.Y, col.Z, Math.Min(1f, totalA));
        }
        return new Sprite(name, _size, _size, pixels);
    }
}
