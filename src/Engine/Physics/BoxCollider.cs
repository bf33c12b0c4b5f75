/*
 * Gives a body one rectangular polygon, made anew from the current size whenever the collider is
 * rebuilt.
 */
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using Vector2 = System.Numerics.Vector2;

namespace Zorvik.Engine.Physics;

/// <summary>A rectangle of <see cref="Size"/> (width, height) centred on the offset.</summary>
public sealed class BoxCollider : Collider
{
    private Vector2 _size = Vector2.One;

    public Vector2 Size
    {
        get => _size;
        // Both components are checked before Set runs, so a zero, negative, NaN or infinite one
        // throws and the old size stays.
        set => Set(ref _size, new Vector2(Positive(value.X, "Size.X"), Positive(value.Y, "Size.Y")));
    }

    internal override void CreateShapes(List<Shape> shapes, in ShapePlacement placement)
    {
        var halfWidth = ShapePlacement.Extent(_size.X * placement.ScaleX) / 2f;
        var halfHeight = ShapePlacement.Extent(_size.Y * placement.ScaleY) / 2f;
        var center = placement.Transform(Offset.X, Offset.Y);
        // Density 1 is provisional: PhysicsBody overwrites it when it builds the fixture.
        shapes.Add(new PolygonShape(PolygonTools.CreateRectangle(halfWidth, halfHeight, center, placement.Angle), 1f));
    }
}
