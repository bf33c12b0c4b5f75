using System.Runtime.InteropServices;
using nkast.Aether.Physics2D;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using AetherBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;

namespace Zorvik.Engine.Physics;

/// <summary>
/// Trigger overlaps, tested here rather than by the engine: the engine's own sensor test builds
/// two vertex lists on every call, and a trigger near a moving body is tested every step. The
/// rules are the engine's: a pair needs a dynamic body and another body, at least one of the
/// two awake and not static, and counts as touching while the shapes' distance is within the
/// engine's overlap tolerance (the same distance routine, over vertex lists made once per shape).
/// A pair that neither side can move keeps its state, as in the engine. One rule is ours: a
/// trigger of a kinematic body pairs as a dynamic body's would, so it notices static bodies too.
/// </summary>
internal sealed class TriggerOverlaps
{
    // The engine's overlap test: closer than this counts as touching.
    private const float OverlapDistance = 10f * Settings.Epsilon;

    private readonly World _world;
    private readonly ContactTracker _contacts;
    private readonly Dictionary<long, PairState> _pairs = new(PhysicsWorld.ContactRoom);
    private readonly ShapeProxies _proxies;
    private readonly QueryReportFixtureDelegate _report;
    private Body? _querying;
    private long _step;

    public TriggerOverlaps(World world, ContactTracker contacts, ShapeProxies proxies)
    {
        _world = world;
        _contacts = contacts;
        _proxies = proxies;
        _report = Report;
    }

    /// <summary>Trigger pairs overlapping after the last test.</summary>
    public int TouchingPairCount => _pairs.Count;

    /// <summary>
    /// Finds the pairs that touch now, from each body that can move, and records an enter for
    /// each pair that did not touch at the previous test. Runs before the engine steps, where the
    /// engine tests its own contacts.
    /// </summary>
    public void Test(List<PhysicsBody> bodies)
    {
        _step++;
        for (var i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            if (body.Type == BodyType.Static) continue;
            Query(body.EngineBody);
        }
        _querying = null;
        foreach (var (key, pair) in _pairs)
        {
            if (pair.Step == _step) continue;
            // Neither side can have moved: the engine leaves such a pair as it was.
            if (pair.Step == _step - 1 && !CanMove(pair.A.Body) && !CanMove(pair.B.Body))
            {
                CollectionsMarshal.GetValueRefOrNullRef(_pairs, key).Step = _step;
                continue;
            }
            _pairs.Remove(key);
        }
    }

    /// <summary>A collider's shapes leave the engine (destroyed, switched off, rebuilt): its pairs end, and start anew if it comes back.</summary>
    public void Forget(Collider collider)
    {
        foreach (var f in collider.Fixtures) _proxies.Forget(f);
        ForgetPairs(collider);
    }

    /// <summary>A collider is switched off with its shapes kept: its pairs end, and start anew if it comes back.</summary>
    public void ForgetPairs(Collider collider)
    {
        if (_pairs.Count == 0) return;
        foreach (var (key, _) in _pairs)
            if ((int)(key >> 32) == collider.Id || (int)key == collider.Id) _pairs.Remove(key);
    }

    private static bool PairsAsDynamic(Fixture f) =>
        f.Body.BodyType == AetherBodyType.Dynamic || (f.IsSensor && f.Body.BodyType == AetherBodyType.Kinematic);

    private static bool CanMove(Body body) => body.Enabled && body.Awake && body.BodyType != AetherBodyType.Static;

    private void Query(Body body)
    {
        if (!CanMove(body)) return;
        var any = false;
        var box = default(AABB);
        body.GetTransform(out var transform);
        var fixtures = body.FixtureList;
        for (var i = 0; i < fixtures.Count; i++)
        {
            var f = fixtures[i];
            if (f.ProxyCount == 0) continue;
            // The proxies' own boxes are copies the engine does not keep up to date.
            f.Shape.ComputeAABB(out var shapeBox, ref transform, 0);
            if (!any) box = shapeBox;
            else box.Combine(ref shapeBox);
            any = true;
        }
        if (!any) return;
        _querying = body;
        _world.QueryAABB(_report, ref box);
    }

    private bool Report(Fixture other)
    {
        var body = _querying!;
        var otherBody = other.Body;
        if (otherBody == body || otherBody.Tag == body.Tag) return true;
        var fixtures = body.FixtureList;
        for (var i = 0; i < fixtures.Count; i++)
        {
            var own = fixtures[i];
            if (!own.IsSensor && !other.IsSensor) continue;
            if (!PairsAsDynamic(own) && !PairsAsDynamic(other)) continue;
            if (own.ProxyCount == 0 || !ShouldCollide(own, other)) continue;
            if (own.Tag is not Collider a || other.Tag is not Collider b) continue;
            var key = ContactTracker.Key(a, b);
            ref var pair = ref CollectionsMarshal.GetValueRefOrAddDefault(_pairs, key, out var existed);
            if (existed && pair.Step == _step) continue;
            if (!Overlaps(own, other))
            {
                // One that touched before is ended by the sweep after the queries.
                if (!existed) _pairs.Remove(key);
                continue;
            }
            var touchedBefore = existed && pair.Step == _step - 1;
            pair.Step = _step;
            pair.A = own;
            pair.B = other;
            if (!touchedBefore) _contacts.TriggerEntered(own, other, a, b);
        }
        return true;
    }

    private bool Overlaps(Fixture a, Fixture b)
    {
        if (a.Shape.ChildCount != 1 || b.Shape.ChildCount != 1)
        {
            a.Body.GetTransform(out var ta);
            b.Body.GetTransform(out var tb);
            return nkast.Aether.Physics2D.Collision.Collision.TestOverlap(a.Shape, 0, b.Shape, 0, ref ta, ref tb);
        }
        var input = new DistanceInput { ProxyA = _proxies.Get(a, 0), ProxyB = _proxies.Get(b, 0), UseRadii = true };
        a.Body.GetTransform(out input.TransformA);
        b.Body.GetTransform(out input.TransformB);
        Distance.ComputeDistance(out var output, out _, input);
        return output.Distance < OverlapDistance;
    }

    // The engine's fixture filter: a shared group decides, else both masks must match.
    private static bool ShouldCollide(Fixture a, Fixture b)
    {
        if (a.CollisionGroup == b.CollisionGroup && a.CollisionGroup != 0) return a.CollisionGroup > 0;
        return (a.CollidesWith & b.CollisionCategories) != 0 && (a.CollisionCategories & b.CollidesWith) != 0;
    }

    private struct PairState
    {
        public long Step;
        public Fixture A;
        public Fixture B;
    }
}
