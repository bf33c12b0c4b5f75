using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using Zorvik.Engine.Logging;
using Zorvik.Engine.Scene;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Zorvik.Engine.Physics;

/// <summary>
/// Turns the engine's per-fixture contact events, raised while the world is locked, into
/// per-collider-pair records, and delivers them to the components once the step is over.
/// A pair starts when its first fixture contact begins and ends when its last one ends, so a
/// capsule (three fixtures) or a body sliding across a seam reports one contact.
/// </summary>
internal sealed class ContactTracker
{
    private readonly Log _log;
    // Room up front: a step with more contacts than ever before, in play, then allocates nothing.
    private readonly Dictionary<long, PairState> _pairs = new(PhysicsWorld.ContactRoom);
    private readonly List<ContactRecord> _records = new(PhysicsWorld.ContactRoom);
    private long _step;
    private int _startsThisStep;

    public ContactTracker(Log log)
    {
        _log = log;
    }

    private enum RecordKind : byte
    {
        CollisionStart,
        CollisionEnd,
        TriggerEnter,
    }

    /// <summary>Touching solid collider pairs (trigger pairs are <see cref="TriggerOverlaps"/>'s).</summary>
    public int TouchingPairCount => _pairs.Count;

    public void BeginStep()
    {
        _step++;
        _startsThisStep = 0;
    }

    public bool OnBeginContact(Contact contact)
    {
        if (!TryGetSides(contact, out var a, out var b)) return true;
        ref var pair = ref CollectionsMarshal.GetValueRefOrAddDefault(_pairs, Key(a, b), out _);
        if (++pair.Touching > 1) return true;
        _records.Add(new ContactRecord(RecordKind.CollisionStart, contact.FixtureA, contact.FixtureB, a, b));
        pair.StartRecord = _records.Count - 1;
        pair.StartStep = _step;
        _startsThisStep++;
        return true;
    }

    /// <summary>A trigger pair started to overlap (found by <see cref="TriggerOverlaps"/>, before the step).</summary>
    public void TriggerEntered(Fixture fixtureA, Fixture fixtureB, Collider a, Collider b) =>
        _records.Add(new ContactRecord(RecordKind.TriggerEnter, fixtureA, fixtureB, a, b));

    public void OnEndContact(Contact contact)
    {
        if (!TryGetSides(contact, out var a, out var b)) return;
        var key = Key(a, b);
        ref var pair = ref CollectionsMarshal.GetValueRefOrNullRef(_pairs, key);
        if (Unsafe.IsNullRef(ref pair)) return;
        if (--pair.Touching > 0) return;
        _pairs.Remove(key);
        _records.Add(new ContactRecord(RecordKind.CollisionEnd, contact.FixtureA, contact.FixtureB, a, b));
    }

    /// <summary>
    /// Adds a solver pass's impulses to the start record of a pair that began in this step.
    /// The solver reports once per pass (the main solve and every sub-step of continuous
    /// collision), each with the impulse of that pass alone, so the passes add up.
    /// </summary>
    public void OnPostSolve(Contact contact, ContactVelocityConstraint constraint)
    {
        if (_startsThisStep == 0) return;
        if (contact.FixtureA.Tag is not Collider a || contact.FixtureB.Tag is not Collider b) return;
        ref var pair = ref CollectionsMarshal.GetValueRefOrNullRef(_pairs, Key(a, b));
        if (Unsafe.IsNullRef(ref pair) || pair.StartStep != _step) return;
        // Impulse on B: normal (A to B) times the normal impulse plus the tangent (normal turned clockwise) times the friction impulse.
        var normal = constraint.normal;
        var tangent = new AVector2(normal.Y, -normal.X);
        var impulse = AVector2.Zero;
        for (var i = 0; i < constraint.pointCount; i++)
        {
            var point = constraint.points[i];
            impulse += normal * point.normalImpulse + tangent * point.tangentImpulse;
        }
        ref var record = ref CollectionsMarshal.AsSpan(_records)[pair.StartRecord];
        if (record.ColliderA == a) record.ImpulseOnB += impulse;
        else record.ImpulseOnB -= impulse;
    }

    /// <summary>
    /// Calls the components of both sides. Callbacks may destroy or switch off objects, move
    /// bodies and change velocities; contacts ended by that are delivered in the same pass.
    /// </summary>
    public void Deliver()
    {
        for (var i = 0; i < _records.Count; i++)
        {
            var r = _records[i];
            switch (r.Kind)
            {
                case RecordKind.TriggerEnter:
                    DeliverSide(r.Kind, r.ColliderA, r.BodyA, new Collision(r.BodyB.Owner, r.ColliderB, r.BodyB.Rigid, r.ColliderA, default, default));
                    DeliverSide(r.Kind, r.ColliderB, r.BodyB, new Collision(r.BodyA.Owner, r.ColliderA, r.BodyA.Rigid, r.ColliderB, default, default));
                    break;
                default:
                    var relative = r.VelocityB - r.VelocityA;
                    DeliverSide(r.Kind, r.ColliderA, r.BodyA, new Collision(r.BodyB.Owner, r.ColliderB, r.BodyB.Rigid, r.ColliderA, To3(r.ImpulseOnB), To3(relative)));
                    DeliverSide(r.Kind, r.ColliderB, r.BodyB, new Collision(r.BodyA.Owner, r.ColliderA, r.BodyA.Rigid, r.ColliderB, To3(-r.ImpulseOnB), To3(-relative)));
                    break;
            }
        }
        _records.Clear();
    }

    private void DeliverSide(RecordKind kind, Collider collider, PhysicsBody body, in Collision collision)
    {
        Dispatch(kind, collider.Owner, collision);
        if (body.Owner != collider.Owner) Dispatch(kind, body.Owner, collision);
    }

    private void Dispatch(RecordKind kind, SceneObject target, in Collision collision)
    {
        if (target.IsDestroyed || !target.ActiveInHierarchy) return;
        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsCreated || c.IsDestroyed) continue;
            try
            {
                switch (kind)
                {
                    case RecordKind.CollisionStart:
                        c.OnCollisionStart(collision);
                        break;
                    case RecordKind.CollisionEnd:
                        c.OnCollisionEnd(collision);
                        break;
                    default:
                        c.OnTriggerEnter(collision.OtherCollider);
                        break;
                }
            }
            catch (Exception ex)
            {
                _log.Error($"{c.GetType().Name} on '{target.Name}' failed in its {kind} callback: {ex}");
            }
            // A callback may have switched its own object off or destroyed it outright.
            if (target.IsDestroyed || !target.ActiveInHierarchy) return;
        }
    }

    private static bool TryGetSides(Contact contact, out Collider a, out Collider b)
    {
        if (contact.FixtureA.Tag is Collider ca && contact.FixtureB.Tag is Collider cb)
        {
            a = ca;
            b = cb;
            return true;
        }
        a = null!;
        b = null!;
        return false;
    }

    internal static long Key(Collider a, Collider b)
    {
        var low = Math.Min(a.Id, b.Id);
        var high = Math.Max(a.Id, b.Id);
        return ((long)low << 32) | (uint)high;
    }

    private static Vector3 To3(AVector2 v) => new(v.X, v.Y, 0f);

    private struct PairState
    {
        public int Touching;
        public int StartRecord;
        public long StartStep;
    }

    /// <summary>A contact event with everything it needs copied out: the engine reuses contact objects.</summary>
    private struct ContactRecord
    {
        public ContactRecord(RecordKind kind, Fixture fixtureA, Fixture fixtureB, Collider a, Collider b)
        {
            Kind = kind;
            ColliderA = a;
            ColliderB = b;
            var bodyA = fixtureA.Body;
            var bodyB = fixtureB.Body;
            BodyA = (PhysicsBody)bodyA.Tag;
            BodyB = (PhysicsBody)bodyB.Tag;
            VelocityA = bodyA.LinearVelocity;
            VelocityB = bodyB.LinearVelocity;
            ImpulseOnB = AVector2.Zero;
        }

        public RecordKind Kind;
        public Collider ColliderA;
        public Collider ColliderB;
        public PhysicsBody BodyA;
        public PhysicsBody BodyB;
        public AVector2 VelocityA;
        public AVector2 VelocityB;
        public AVector2 ImpulseOnB;
    }
}
