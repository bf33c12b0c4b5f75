using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AetherBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Zorvik.Engine.Physics;

/// <summary>
/// Makes the corners of static and kinematic boxes square for the round parts of upright
/// (fixed-rotation) bodies: such a contact pushes along the corner's face the round part
/// overlaps least, never along the diagonal from the corner to the round part's centre.
/// </summary>
/// <remarks>
/// The diagonal is right for something that rolls around a corner. An upright body cannot
/// roll, and it is moved by setting its velocity: pushed back into a box it has just slid off,
/// its lower end meets the box's top corner below its centre, and the diagonal turns the whole
/// horizontal speed into climbing, again every step, so the body is thrown metres up. Along a
/// face, the same push either stops it at the box's side (it falls) or, when it is only a few
/// centimetres below the top, lets it step back up without any upward speed.
/// </remarks>
internal static class SquareCorners
{
    /// <summary>Runs before each solve of a contact, after its manifold has been worked out.</summary>
    public static void PreSolve(Contact contact, ref Manifold oldManifold)
    {
        ref var manifold = ref contact.Manifold;
        if (manifold.PointCount == 0 || manifold.Type != ManifoldType.FaceA) return;
        // Polygon against circle always has the polygon first.
        if (contact.FixtureA.Shape is not PolygonShape polygon || contact.FixtureB.Shape is not CircleShape circle) return;
        var boxBody = contact.FixtureA.Body;
        var roundBody = contact.FixtureB.Body;
        if (boxBody.BodyType == AetherBodyType.Dynamic || roundBody.BodyType != AetherBodyType.Dynamic || !roundBody.FixedRotation) return;

        // A corner contact is anchored at the corner itself; a face contact at the face's middle.
        var vertices = polygon.Vertices;
        var corner = -1;
        for (var i = 0; i < vertices.Count; i++)
        {
            if (vertices[i] == manifold.LocalPoint)
            {
                corner = i;
                break;
            }
        }
        if (corner < 0) return;

        var normals = polygon.Normals;
        var before = normals[corner == 0 ? vertices.Count - 1 : corner - 1];
        var after = normals[corner];
        var center = boxBody.GetLocalPoint(roundBody.GetWorldPoint(circle.Position)) - vertices[corner];
        var normal = Dot(center, before) >= Dot(center, after) ? before : after;
        if (normal != oldManifold.LocalNormal)
        {
            // Impulses kept from the last step pushed along another direction.
            for (var i = 0; i < manifold.PointCount; i++)
            {
                var point = manifold.Points[i];
                point.NormalImpulse = 0f;
                point.TangentImpulse = 0f;
                manifold.Points[i] = point;
            }
        }
        manifold.LocalNormal = normal;
    }

    private static float Dot(AVector2 a, AVector2 b) => a.X * b.X + a.Y * b.Y;
}
