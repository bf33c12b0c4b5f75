using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Zorvik.Engine.Physics;

/// <summary>Where a collider's shape sits in its body's frame, and how its object is scaled.</summary>
internal readonly struct ShapePlacement
{
    /// <summary>Shapes never get thinner than this, so a collider scaled to nothing stays a valid shape.</summary>
    public const float MinExtent = 1e-3f;

    public ShapePlacement(AVector2 origin, float angle, float scaleX, float scaleY)
    {
        Origin = origin;
        Angle = angle;
        ScaleX = scaleX;
        ScaleY = scaleY;
    }

    /// <summary>The collider object's origin in the body's frame.</summary>
    public AVector2 Origin { get; }

    /// <summary>The collider object's rotation about z relative to the body, in radians.</summary>
    public float Angle { get; }

    public float ScaleX { get; }

    public float ScaleY { get; }

    /// <summary>A point given in the collider object's plane (scaled, rotated) in the body's frame.</summary>
    public AVector2 Transform(float x, float y)
    {
        x *= ScaleX;
        y *= ScaleY;
        var (sin, cos) = MathF.SinCos(Angle);
        return new AVector2(Origin.X + cos * x - sin * y, Origin.Y + sin * x + cos * y);
    }

    public static float Extent(float value) => MathF.Max(MathF.Abs(value), MinExtent);
}
