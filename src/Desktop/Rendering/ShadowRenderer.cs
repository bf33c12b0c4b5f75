using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Zorvik.Engine.Rendering;
using NumMatrix = System.Numerics.Matrix4x4;

namespace Zorvik.Desktop.Rendering;

/// <summary>
/// Draws drop shadows as soft dark discs lying on the surface below their objects: after the
/// opaque meshes, reading depth so a platform edge in front still hides them.
/// </summary>
internal sealed class ShadowRenderer : IDisposable
{
    private const int Segments = 28;
    private const int Rings = 3;
    // Lifted off the surface so it never fights the platform's top for depth.
    private const float Lift = 0.025f;

    private readonly GraphicsDevice _device;
    private readonly BasicEffect _effect;
    private readonly VertexPositionColor[] _vertices;
    private readonly short[] _indices;
    private readonly RasterizerState _twoSided = new() { CullMode = CullMode.None, MultiSampleAntiAlias = true };

    public ShadowRenderer(GraphicsDevice device)
    {
        _device = device;
        _effect = new BasicEffect(device) { VertexColorEnabled = true, LightingEnabled = false, TextureEnabled = false };
        (_vertices, _indices) = BuildDisc();
    }

    public void Draw(List<DropShadow> shadows, NumMatrix view, NumMatrix projection)
    {
        if (shadows.Count == 0) return;
        _effect.View = view.ToXna();
        _effect.Projection = projection.ToXna();
        _device.DepthStencilState = DepthStencilState.DepthRead;
        _device.BlendState = BlendState.NonPremultiplied;
        _device.RasterizerState = _twoSided;
        for (var i = 0; i < shadows.Count; i++)
        {
            var s = shadows[i];
            var opacity = s.ShownOpacity;
            if (opacity <= 0.005f) continue;
            var r = s.ShownRadius;
            var at = s.GroundPoint;
            _effect.World = Matrix.CreateScale(r, 1f, r * Math.Max(0.1f, s.DepthScale)) * Matrix.CreateTranslation(at.X, at.Y + Lift, at.Z);
            _effect.Alpha = Math.Clamp(opacity, 0f, 1f);
            _effect.CurrentTechnique.Passes[0].Apply();
            _device.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, _vertices, 0, _vertices.Length, _indices, 0, _indices.Length / 3);
        }
    }

    /// <summary>One disc at the origin, so the driver has its program ready before the first frame (see <see cref="SceneRenderer.WarmUp"/>).</summary>
    public void WarmUp(NumMatrix view, NumMatrix projection)
    {
        _effect.View = view.ToXna();
        _effect.Projection = projection.ToXna();
        _device.DepthStencilState = DepthStencilState.DepthRead;
        _device.BlendState = BlendState.NonPremultiplied;
        _device.RasterizerState = _twoSided;
        _effect.World = Matrix.Identity;
        _effect.Alpha = 0.5f;
        _effect.CurrentTechnique.Passes[0].Apply();
        _device.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, _vertices, 0, _vertices.Length, _indices, 0, _indices.Length / 3);
    }

    /// <summary>A unit disc in the x/z plane: dark in the middle, fading to nothing at the rim.</summary>
    private static (VertexPositionColor[] Vertices, short[] Indices) BuildDisc()
    {
        var vertices = new VertexPositionColor[1 + Segments * Rings];
        vertices[0] = new VertexPositionColor(Vector3.Zero, new Color(0f, 0f, 0f, 1f));
        for (var ring = 0; ring < Rings; ring++)
        {
            var t = (ring + 1) / (float)Rings;
            // Smooth fall-off: most of the darkness in the inner half.
            var alpha = 1f - t * t * (3f - 2f * t);
            for (var s = 0; s < Segments; s++)
            {
                var a = s * MathF.Tau / Segments;
                vertices[1 + ring * Segments + s] = new VertexPositionColor(new Vector3(MathF.Cos(a) * t, 0f, MathF.Sin(a) * t), new Color(0f, 0f, 0f, alpha));
            }
        }
        var indices = new List<short>();
        for (var s = 0; s < Segments; s++)
        {
            var next = (s + 1) % Segments;
            indices.Add(0);
            indices.Add((short)(1 + s));
            indices.Add((short)(1 + next));
        }
        for (var ring = 1; ring < Rings; ring++)
        {
            var inner = 1 + (ring - 1) * Segments;
            var outer = 1 + ring * Segments;
            for (var s = 0; s < Segments; s++)
            {
                var next = (s + 1) % Segments;
                indices.Add((short)(inner + s));
                indices.Add((short)(outer + s));
                indices.Add((short)(outer + next));
                indices.Add((short)(inner + s));
                indices.Add((short)(outer + next));
                indices.Add((short)(inner + next));
            }
        }
        return (vertices, indices.ToArray());
    }

    public void Dispose()
    {
        _effect.Dispose();
        _twoSided.Dispose();
    }
}
