using Microsoft.Xna.Framework.Graphics;
using Zorvik.Engine.Particles;
using Zorvik.Engine.Rendering;
using NumMatrix = System.Numerics.Matrix4x4;
using NumVector3 = System.Numerics.Vector3;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaVector3 = Microsoft.Xna.Framework.Vector3;
using XnaVertex = Microsoft.Xna.Framework.Graphics.VertexPositionColor;

namespace Zorvik.Desktop.Rendering;

/// <summary>
/// Draws the quads of particle effects after the meshes, facing the camera, in one batch per
/// effect (cube particles are drawn as meshes by the scene renderer). Glowing effects add light
/// (additive); the rest blend by alpha. Buffers grow to the largest effect seen, then are reused.
/// </summary>
public sealed class ParticleRenderer : IDisposable
{
    private readonly GraphicsDevice _device;
    // Quads per draw call, so that 16-bit indices reach every vertex of a call.
    private const int QuadsPerCall = 16000;

    private readonly BasicEffect _flat;
    private readonly short[] _indices = new short[QuadsPerCall * 6];
    private XnaVertex[] _vertices = new XnaVertex[256 * 4];

    public ParticleRenderer(GraphicsDevice device)
    {
        _device = device;
        _flat = new BasicEffect(device) { VertexColorEnabled = true, LightingEnabled = false };
        for (var q = 0; q < QuadsPerCall; q++)
        {
            var v = q * 4;
            var i = q * 6;
            _indices[i] = (short)v;
            _indices[i + 1] = (short)(v + 1);
            _indices[i + 2] = (short)(v + 2);
            _indices[i + 3] = (short)v;
            _indices[i + 4] = (short)(v + 2);
            _indices[i + 5] = (short)(v + 3);
        }
    }

    /// <summary>Additive blending for glowing effects.</summary>
    public static bool Glows(ParticleEffect effect) => effect.Emissive >= 0.5f;

    /// <summary>Draws one effect's live particles as quads, with the scene's view, projection and fog.</summary>
    public void Draw(ParticleEffect effect, NumMatrix view, NumMatrix projection, RenderSettings settings)
    {
        var particles = effect.Particles;
        if (particles.Length == 0) return;
        _device.DepthStencilState = DepthStencilState.DepthRead;
        _device.BlendState = Glows(effect) ? BlendState.Additive : BlendState.NonPremultiplied;
        DrawQuads(particles, view, projection, settings, Math.Clamp(effect.Emissive, 0f, 1f));
    }

    private void DrawQuads(ReadOnlySpan<Particle> particles, NumMatrix view, NumMatrix projection, RenderSettings settings, float glow)
    {
        EnsureCapacity(particles.Length);
        // The camera's right and up in world space: the columns of the view's rotation.
        var right = new NumVector3(view.M11, view.M21, view.M31);
        var up = new NumVector3(view.M12, view.M22, view.M32);
        // Unlit quads would glare in a dim scene: light them like the scene, unless they glow.
        var shade = Math.Clamp(Luma(settings.AmbientColor) + Luma(settings.LightColor) * 0.6f, 0.3f, 1f);
        var brightness = shade + (1f - shade) * glow;
        var count = 0;
        foreach (ref readonly var p in particles)
        {
            if (p.Size <= 0f || p.Color.A <= 0f) continue;
            var half = p.Size * 0.5f;
            var (sin, cos) = MathF.SinCos(p.Rotation);
            var r = (right * cos + up * sin) * half;
            var u = (up * cos - right * sin) * half;
            var color = new Rgba(p.Color.R * brightness, p.Color.G * brightness, p.Color.B * brightness, p.Color.A).ToXna();
            var v = count * 4;
            _vertices[v] = new XnaVertex((p.Position - r + u).ToXna(), color);
            _vertices[v + 1] = new XnaVertex((p.Position + r + u).ToXna(), color);
            _vertices[v + 2] = new XnaVertex((p.Position + r - u).ToXna(), color);
            _vertices[v + 3] = new XnaVertex((p.Position - r - u).ToXna(), color);
            count++;
        }
        if (count == 0) return;
        _flat.View = view.ToXna();
        _flat.Projection = projection.ToXna();
        _flat.World = Microsoft.Xna.Framework.Matrix.Identity;
        _flat.FogEnabled = settings.FogEnabled;
        if (settings.FogEnabled)
        {
            // Additive particles fade to nothing in fog, not to the fog colour.
            _flat.FogColor = glow >= 0.5f ? XnaVector3.Zero : settings.FogColor.ToVector3();
            _flat.FogStart = settings.FogStart;
            _flat.FogEnd = Math.Max(settings.FogEnd, settings.FogStart + 0.01f);
        }
        _device.RasterizerState = RasterizerState.CullNone;
        _flat.CurrentTechnique.Passes[0].Apply();
        for (var first = 0; first < count; first += QuadsPerCall)
        {
            var quads = Math.Min(QuadsPerCall, count - first);
            _device.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, _vertices, first * 4, quads * 4, _indices, 0, quads * 2);
        }
    }

    private static float Luma(Rgba c) => c.R * 0.3f + c.G * 0.59f + c.B * 0.11f;

    private void EnsureCapacity(int quads)
    {
        if (quads * 4 <= _vertices.Length) return;
        var size = _vertices.Length / 4;
        while (size < quads) size *= 2;
        _vertices = new XnaVertex[size * 4];
    }

    public void Dispose() => _flat.Dispose();
}
