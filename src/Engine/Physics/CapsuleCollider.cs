using nkast.Aether.Physics2D;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;

namespace Zorvik.Engine.Physics;

/// <summary>
/// An upright capsule: total height including the round ends. Realised as a box between two
/// discs, so a body stands on its lower disc and glides over what it walks on.
/// </summary>
/// <remarks>
/// The box is a little narrower than the discs. Flush with them, its corners would sit at the
/// discs' equators, exactly where a disc touches a wall; sliding down a box's side, the lower
/// corner would come to rest on the box's corner and hang the body there.
/// </remarks>
public sealed class CapsuleCollider : Collider
{
    // A disc against a face keeps one skin off it; box and face each add a skin before they
    // touch; the third is room for the solver's give.
    private const float BoxInset = 3f * Settings.PolygonRadius;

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
        var halfWidth = radius - MathF.Min(BoxInset, radius / 2f);
        shapes.Add(new PolygonShape(PolygonTools.CreateRectangle(halfWidth, straight / 2f, center, placement.Angle), 1f));
        shapes.Add(new CircleShape(radius, 1f) { Position = center + up });
        shapes.Add(new CircleShape(radius, 1f) { Position = center - up });
    }
}
