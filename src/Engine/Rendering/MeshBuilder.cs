/*
 * Collects triangles from simple shapes in four growing lists and copies them into a mesh on
 * Build. Box, Cylinder and Sphere transform their corners first and pass them to Triangle,
 * directly or through Quad, which derives the normal from the final positions. Append instead
 * copies a finished mesh with its own normals. Calls return the builder, so shapes can be chained.
 */
using System.Numerics;

namespace Zorvik.Engine.Rendering;

/// <summary>
/// Builds low-poly meshes in code: boxes, prisms, cylinders, cones, spheres, flat-shaded so each
/// face catches the light on its own. Shapes are added with a transform and a colour and merged.
/// </summary>
public sealed class MeshBuilder
{
    /// <summary>
    /// Positions, normals and colours grow in step: entry i of each describes the same vertex.
    /// </summary>
    private readonly List<Vector3> _positions = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Rgba> _colors = new();
    private readonly List<int> _indices = new();

    public int VertexCount => _positions.Count;

    /// <summary>Adds one flat triangle (counter-clockwise seen from the front).</summary>
    public MeshBuilder Triangle(Vector3 a, Vector3 b, Vector3 c, Rgba color)
    {
        var n = Vector3.Cross(b - a, c - a);
        // A triangle with almost no area has no usable direction, and normalising a zero vector
        // would give NaN, so it gets an upward normal.
        n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
        // Vertices are not shared between triangles, so each face keeps its own normal.
        var i = _positions.Count;
        _positions.Add(a); _positions.Add(b); _positions.Add(c);
        _normals.Add(n); _normals.Add(n); _normals.Add(n);
        _colors.Add(color); _colors.Add(color); _colors.Add(color);
        _indices.Add(i); _indices.Add(i + 1); _indices.Add(i + 2);
        return this;
    }

    /// <summary>
    /// Corners go counter-clockwise around the outline; the quad is split along a to c, and each
    /// half gets its own normal.
    /// </summary>
    public MeshBuilder Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Rgba color)
    {
        Triangle(a, b, c, color);
        return Triangle(a, c, d, color);
    }

    /// <summary>An axis-aligned box of <paramref name="size"/> centred at <paramref name="center"/>, then transformed.</summary>
    public MeshBuilder Box(Vector3 center, Vector3 size, Rgba color, Matrix4x4? transform = null)
    {
        var h = size / 2f;
        var m = transform ?? Matrix4x4.Identity;
        // Arguments are signs that choose a corner. The centre is added before the transform, so a
        // rotation turns the box about the origin, not about its own centre.
        Vector3 P(float x, float y, float z) => Vector3.Transform(center + new Vector3(x * h.X, y * h.Y, z * h.Z), m);
        Quad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), color);       // top
        Quad(P(-1, -1, 1), P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), color);   // bottom
        Quad(P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1), color);   // -z
        Quad(P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), P(-1, -1, 1), color);       // +z
        Quad(P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), P(-1, -1, -1), color);   // -x
        return Quad(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1), color); // +x
    }

    /// <summary>A cylinder (or frustum) along +y from <paramref name="baseCenter"/>.</summary>
    public MeshBuilder Cylinder(Vector3 baseCenter, float bottomRadius, float topRadius, float height, int sides, Rgba color, Matrix4x4? transform = null, bool caps = true)
    {
        var m = transform ?? Matrix4x4.Identity;
        Vector3 P(float r, float angle, float y) => Vector3.Transform(baseCenter + new Vector3(r * MathF.Cos(angle), y, r * MathF.Sin(angle)), m);
        for (var i = 0; i < sides; i++)
        {
            var a0 = MathF.Tau * i / sides;
            // The last side ends at a full turn, where it meets the first again. With 4 sides,
            // side 0 spans 0 to 90 degrees.
            var a1 = MathF.Tau * (i + 1) / sides;
            var b0 = P(bottomRadius, a0, 0); var b1 = P(bottomRadius, a1, 0);
            var t0 = P(topRadius, a0, height); var t1 = P(topRadius, a1, height);
            // With a zero top radius t0 and t1 coincide, so one triangle closes the side and the
            // top cap is left out.
            if (topRadius > 0f) Quad(b0, t0, t1, b1, color);
            else Triangle(b0, t0, b1, color);
            if (!caps) continue;
            var bc = Vector3.Transform(baseCenter, m);
            var tc = Vector3.Transform(baseCenter + new Vector3(0, height, 0), m);
            Triangle(bc, b0, b1, color);
            if (topRadius > 0f) Triangle(tc, t1, t0, color);
        }
        return this;
    }

    /// <summary>A cone along +y with its tip at <paramref name="height"/>.</summary>
    public MeshBuilder Cone(Vector3 baseCenter, float radius, float height, int sides, Rgba color, Matrix4x4? transform = null) =>
        Cylinder(baseCenter, radius, 0f, height, sides, color, transform);

    /// <summary>A low-poly sphere (UV sphere with few segments).</summary>
    public MeshBuilder Sphere(Vector3 center, float radius, int segments, int rings, Rgba color, Matrix4x4? transform = null, Vector3? scale = null)
    {
        var m = transform ?? Matrix4x4.Identity;
        var s = scale ?? Vector3.One;
        Vector3 P(int ring, int seg)
        {
            // Ring 0 is the upper pole and the last ring the lower one.
            var phi = MathF.PI * ring / rings;
            var theta = MathF.Tau * seg / segments;
            var v = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
            // Scale applies about the sphere's own centre, before the offset and the transform.
            return Vector3.Transform(center + v * radius * s, m);
        }
        for (var r = 0; r < rings; r++)
        for (var g = 0; g < segments; g++)
        {
            var a = P(r, g); var b = P(r, g + 1); var c = P(r + 1, g + 1); var d = P(r + 1, g);
            // At a pole two corners of the patch fall together, so one triangle is enough. With 8
            // segments and 4 rings that makes 8 + 16 + 16 + 8 = 48 triangles.
            if (r == 0) Triangle(a, c, d, color);
            else if (r == rings - 1) Triangle(a, b, d, color);
            else Quad(a, b, c, d, color);
        }
        return this;
    }

    public MeshBuilder Append(Mesh mesh, Matrix4x4 transform, Rgba? tint = null)
    {
        // Taken before any vertex is added, since the mesh's indices count from its own start:
        // with 24 vertices present, its index 2 becomes 26.
        var offset = _positions.Count;
        for (var i = 0; i < mesh.Positions.Length; i++)
        {
            _positions.Add(Vector3.Transform(mesh.Positions[i], transform));
            // TransformNormal ignores translation; normalising again undoes the length change that
            // a scale brings.
            _normals.Add(Vector3.Normalize(Vector3.TransformNormal(mesh.Normals[i], transform)));
            var c = mesh.Colors[i];
            _colors.Add(tint is { } t ? new Rgba(c.R * t.R, c.G * t.G, c.B * t.B, c.A * t.A) : c);
        }
        foreach (var idx in mesh.Indices) _indices.Add(offset + idx);
        return this;
    }

    /// <summary>
    /// The lists are copied but not cleared, so shapes added later leave this mesh alone, and a
    /// further Build contains the earlier shapes too.
    /// </summary>
    public Mesh Build(string name) =>
        new(name, _positions.ToArray(), _normals.ToArray(), _colors.ToArray(), _indices.ToArray());
}
