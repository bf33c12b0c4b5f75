using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;

namespace Zorvik.Engine.Physics;

/// <summary>
/// An upright capsule: total height including the round ends. Realised as a box between two
/// discs, so a figure standing on its lower disc rolls off edges smoothly.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float _height = 2f;
    private float _radius = 0.5f;

    public float Height
    {
        get => _height;
        set => Set(ref _height, Positive(value, nameof(Height)));
    }

    public float Radius
    {
        get => _radius;
        set => Set(ref _radius, Positive(value, nameof(Radius)));
    }

    internal override void CreateShapes(List<Shape> shapes, in ShapePlacement placement)
    {
        var radius = ShapePlacement.Extent(_radius * placement.ScaleX);
        var height = ShapePlacement.Extent(_height * placement.ScaleY);
        var center = placement.Transform(Offset.X, Offset.Y);
        var straight = height - 2f * radius;
        if (straight <= ShapePlacement.MinExtent)
        {
            shapes.Add(new CircleShape(MathF.Max(radius, height / 2f), 1f) { Position = center });
            return;
        }
        var (sin, cos) = MathF.SinCos(placement.Angle);
        var up = new Vector2(-sin, cos) * (straight / 2f);
        shapes.Add(new PolygonShape(PolygonTools.CreateRectangle(radius, straight / 2f, center, placement.Angle), 1f));
        shapes.Add(new CircleShape(radius, 1f) { Position = center + up });
        shapes.Add(new CircleShape(radius, 1f) { Position = center - up });
    }
}
