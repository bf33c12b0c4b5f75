/*
 * Converts matrices, vectors and colours component by component through extension methods; only
 * the conversion to a packed colour limits its values.
 */
using Zorvik.Engine.Rendering;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaMatrix = Microsoft.Xna.Framework.Matrix;
using XnaVector3 = Microsoft.Xna.Framework.Vector3;

namespace Zorvik.Desktop.Rendering;

/// <summary>The engine's maths types to MonoGame's; both use row vectors, so matrices copy straight.</summary>
public static class XnaConvert
{
    public static XnaMatrix ToXna(this System.Numerics.Matrix4x4 m) => new(
        m.M11, m.M12, m.M13, m.M14,
        m.M21, m.M22, m.M23, m.M24,
        m.M31, m.M32, m.M33, m.M34,
        m.M41, m.M42, m.M43, m.M44);

    public static XnaVector3 ToXna(this System.Numerics.Vector3 v) => new(v.X, v.Y, v.Z);

    /// <summary>
    /// Drops alpha and does not clamp, so a channel above 1 passes through.
    /// </summary>
    public static XnaVector3 ToVector3(this Rgba c) => new(c.R, c.G, c.B);

    public static XnaColor ToXna(this Rgba c) => new(Clamp(c.R), Clamp(c.G), Clamp(c.B), Clamp(c.A));

    /// <summary>
    /// Math.Clamp hands NaN back unchanged, so NaN becomes 0 first; 1.2 gives 1 and -0.1 gives 0.
    /// </summary>
    private static float Clamp(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);
}
