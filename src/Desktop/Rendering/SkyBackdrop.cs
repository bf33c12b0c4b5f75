using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Zorvik.Engine.Rendering;

namespace Zorvik.Desktop.Rendering;

/// <summary>
/// A soft vertical gradient behind the scene: deeper sky at the top, the fog colour from the
/// horizon down, so the far ground fades into the sky without a seam.
/// </summary>
public sealed class SkyBackdrop : IDisposable
{
    private readonly GraphicsDevice _device;
    private readonly BasicEffect _effect;
    private readonly VertexPositionColor[] _strip = new VertexPositionColor[6];

    public SkyBackdrop(GraphicsDevice device)
    {
        _device = device;
        _effect = new BasicEffect(device)
        {
            VertexColorEnabled = true,
            LightingEnabled = false,
            World = Matrix.Identity,
            View = Matrix.Identity,
            Projection = Matrix.Identity,
        };
    }

    public static Rgba TopColor(RenderSettings settings)
    {
        var c = settings.ClearColor;
        // Zenith: a little darker and bluer than the clear colour.
        return new Rgba(c.R * 0.72f, c.G * 0.82f, Math.Min(1f, c.B * 1.02f));
    }

    public static Rgba BottomColor(RenderSettings settings) =>
        settings.FogEnabled ? settings.FogColor : Rgba.Lerp(settings.ClearColor, Rgba.White, 0.25f);

    /// <param name="horizonY">Where the horizon is on the screen, in clip space (-1 bottom, 1 top).</param>
    public void Draw(RenderSettings settings, float horizonY)
    {
        var top = TopColor(settings).ToXna();
        var bottom = BottomColor(settings).ToXna();
        var horizon = Math.Clamp(float.IsFinite(horizonY) ? horizonY : -1f, -1f, 0.98f);
        // A strip in clip space: the top edge, the horizon, the bottom edge.
        _strip[0] = new VertexPositionColor(new Vector3(-1f, 1f, 0.5f), top);
        _strip[1] = new VertexPositionColor(new Vector3(1f, 1f, 0.5f), top);
        _strip[2] = new VertexPositionColor(new Vector3(-1f, horizon, 0.5f), bottom);
        _strip[3] = new VertexPositionColor(new Vector3(1f, horizon, 0.5f), bottom);
        _strip[4] = new VertexPositionColor(new Vector3(-1f, -1f, 0.5f), bottom);
        _strip[5] = new VertexPositionColor(new Vector3(1f, -1f, 0.5f), bottom);
        _device.DepthStencilState = DepthStencilState.None;
        _device.BlendState = BlendState.Opaque;
        _device.RasterizerState = RasterizerState.CullNone;
        _effect.CurrentTechnique.Passes[0].Apply();
        _device.DrawUserPrimitives(PrimitiveType.TriangleStrip, _strip, 0, 4);
    }

    /// <summary>
    /// The horizon's height in clip space for a view and projection: where a point far ahead at
    /// eye level lands. Looking straight up or down there is none on screen.
    /// </summary>
    public static float HorizonY(System.Numerics.Matrix4x4 view, System.Numerics.Matrix4x4 projection)
    {
        if (!System.Numerics.Matrix4x4.Invert(view, out var world)) return -1f;
        var eye = world.Translation;
        var forward = -new System.Numerics.Vector3(world.M31, world.M32, world.M33);
        var level = new System.Numerics.Vector3(forward.X, 0f, forward.Z);
        if (level.LengthSquared() < 1e-6f) return forward.Y > 0f ? -1f : 1f;
        var far = eye + System.Numerics.Vector3.Normalize(level) * 1000f;
        var clip = System.Numerics.Vector4.Transform(new System.Numerics.Vector4(far, 1f), view * projection);
        return clip.W > 1e-6f ? clip.Y / clip.W : -1f;
    }

    public void Dispose() => _effect.Dispose();
}
