using nkast.Aether.Physics2D.Collision.Shapes;

namespace Zorvik.Engine.Physics;

/// <summary>A disc of <see cref="Radius"/> centred on the offset; scaled by the larger of x and y.</summary>
public sealed class CircleCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set => Set(ref _radius, Positive(value, nameof(Radius)));
    }

    internal override void CreateShapes(List<Shape> shapes, in ShapePlacement placement)
    {
        var radius = ShapePlacement.Extent(_radius * MathF.Max(placement.ScaleX, placement.ScaleY));
        shapes.Add(new CircleShape(radius, 1f) { Position = placement.Transform(Offset.X, Offset.Y) });
    }
}
