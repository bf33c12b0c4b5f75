using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using Zorvik.Engine.Scene;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Zorvik.Engine.Physics;

/// <summary>
/// The physics world: the plane z = 0, y up, metres, kilograms, seconds. Bodies come and go with
/// their components. Each fixed step syncs the bodies with their objects, steps the engine,
/// writes dynamic bodies back, then calls <see cref="Component.OnCollisionStart"/>,
/// <see cref="Component.OnCollisionEnd"/> and <see cref="Component.OnTriggerEnter"/> on the
/// components of both sides (the collider's object, and its body's object when that is another
/// one) of active objects. Contacts that end outside a step (an object destroyed or switched
/// off) are delivered after the next step.
/// </summary>
public sealed class PhysicsWorld
{
    private readonly World _world;
    private readonly ContactTracker _contacts;
    private readonly TriggerOverlaps _triggers;
    private readonly SweptCollision _swept;
    private readonly List<PhysicsBody> _bodies = new();
    private readonly List<PhysicsBody> _movers = new(ContactRoom);
    private readonly List<PhysicsBody> _switchedOn = new(BodyRoom);
    private readonly List<PhysicsBody> _switchedOnDynamic = new(ContactRoom);
    private bool _moversStale;
    private readonly Dictionary<SceneObject, PhysicsBody> _implicitBodies = new();
    private readonly List<Shape> _shapeBuffer = new();
    private readonly List<Collider> _gatherBuffer = new();
    private readonly List<DeferredChange> _deferred = new();
    private readonly RayCastReportFixtureDelegate _rayCallback;
    private int _nextColliderId;
    private Fixture? _rayFixture;
    private AVector2 _rayPoint;
    private AVector2 _rayNormal;
    private SceneObject? _rayIgnore;

    public PhysicsWorld(GameRuntime runtime)
    {
        Runtime = runtime;
        _world = new World(new AVector2(0f, -9.81f));
        _contacts = new ContactTracker(runtime.Log);
        _triggers = new TriggerOverlaps(_world, _contacts, Proxies);
        _swept = new SweptCollision(_world, Proxies);
        var manager = _world.ContactManager;
        manager.BeginContact = _contacts.OnBeginContact;
        manager.EndContact = _contacts.OnEndContact;
        manager.PreSolve = SquareCorners.PreSolve;
        manager.PostSolve = _contacts.OnPostSolve;
        manager.ContactFilter = SolidPair;
        _rayCallback = ReportRayFixture;
        // Room up front in the engine's lists of bodies in play and its island, which grow when more is
        // in play at once than ever before: in the middle of play, and most often in the first level.
        ListOf(_world.BodyList).EnsureCapacity(BodyRoom);
        _world.Island.Reset(BodyRoom, BodyRoom, 0, manager);
        EngineRoom.Reserve(_world, BodyRoom, ContactRoom * 2, TreeRoom);
    }

    /// <summary>Nodes of the engine's proxy tree made up front: each shape switched on is a leaf, the tree about as many nodes again.</summary>
    internal const int TreeRoom = 512;

    /// <summary>Bodies switched on at once that the lists have room for from the start (a course has about thirty, a rush more).</summary>
    internal const int BodyRoom = 128;

    /// <summary>Moving bodies and touching pairs the lists have room for from the start.</summary>
    internal const int ContactRoom = 32;

    private enum ChangeKind : byte
    {
        RigidBodyCreated,
        RigidBodyDestroyed,
        RigidBodyChanged,
        RigidBodyRebuilt,
        ColliderCreated,
        ColliderDestroyed,
        ColliderChanged,
        ColliderActiveChanged,
    }

    public GameRuntime Runtime { get; }

    /// <summary>The distance proxies of every fixture, for the trigger tests and the sweeps.</summary>
    internal ShapeProxies Proxies { get; } = new();

    public Vector2 Gravity
    {
        get => new(_world.Gravity.X, _world.Gravity.Y);
        set => _world.Gravity = new AVector2(value.X, value.Y);
    }

    /// <summary>Bodies in the world: rigid bodies plus the implicit static bodies of objects with colliders only.</summary>
    public int BodyCount => _bodies.Count;

    /// <summary>Dynamic bodies that are simulated and not asleep.</summary>
    public int AwakeBodyCount
    {
        get
        {
            var n = 0;
            foreach (var b in _bodies)
                if (b.IsAwake) n++;
            return n;
        }
    }

    /// <summary>Collider pairs touching or overlapping right now.</summary>
    public int ContactCount => _contacts.TouchingPairCount + _triggers.TouchingPairCount;

    /// <summary>True while the engine is inside a step (nothing of the scene runs then).</summary>
    public bool IsStepping => _world.IsLocked;

    /// <summary>
    /// The nearest solid (non-trigger) collider on the segment from <paramref name="from"/> to
    /// <paramref name="to"/>. Colliders of <paramref name="ignore"/> and its descendants are passed through.
    /// </summary>
    public bool Raycast(Vector2 from, Vector2 to, out RaycastHit hit, SceneObject? ignore = null)
    {
        hit = default;
        if (!float.IsFinite(from.X) || !float.IsFinite(from.Y) || !float.IsFinite(to.X) || !float.IsFinite(to.Y)) return false;
        if (Vector2.DistanceSquared(from, to) < 1e-12f) return false;
        _rayFixture = null;
        _rayIgnore = ignore;
        _world.RayCast(_rayCallback, new AVector2(from.X, from.Y), new AVector2(to.X, to.Y));
        _rayIgnore = null;
        if (_rayFixture?.Tag is not Collider collider || collider.Attachment == null)
        {
            _rayFixture = null;
            return false;
        }
        _rayFixture = null;
        var point = new Vector2(_rayPoint.X, _rayPoint.Y);
        hit = new RaycastHit(collider, collider.Attachment.Rigid, point, new Vector2(_rayNormal.X, _rayNormal.Y), Vector2.Distance(from, point));
        return true;
    }

    /// <summary>
    /// Changes whenever a static collider appears, goes, is rebuilt or moves, or a body is
    /// switched on or off: with no body that moves nearby, a ray cast again gives what it gave.
    /// </summary>
    internal long StaticVersion { get; private set; }

    // Where each of the latest static changes lay (a box over everything when not known), so a
    // ray far from all of them knows that its answer stands: the course switches its pieces on
    // and off far below the shadows every few frames.
    private const int PlacedChanges = 32;
    private static readonly AABB Everywhere = new(new AVector2(float.NegativeInfinity, float.NegativeInfinity), new AVector2(float.PositiveInfinity, float.PositiveInfinity));
    private readonly AABB[] _changedAt = new AABB[PlacedChanges];

    internal void StaticsChanged() => StaticsChanged(Everywhere);

    /// <summary>A static change that touched nothing outside <paramref name="where"/>.</summary>
    internal void StaticsChanged(in AABB where)
    {
        StaticVersion++;
        var known = float.IsFinite(where.LowerBound.X) && float.IsFinite(where.LowerBound.Y) && float.IsFinite(where.UpperBound.X) && float.IsFinite(where.UpperBound.Y);
        _changedAt[StaticVersion % PlacedChanges] = known || where.LowerBound.X > where.UpperBound.X ? where : Everywhere;
    }

    /// <summary>Whether every static change after <paramref name="since"/> lay outside the box (edges touching count as inside).</summary>
    internal bool StaticsUnchangedIn(long since, Vector2 min, Vector2 max)
    {
        if (since == StaticVersion) return true;
        if (since > StaticVersion || StaticVersion - since > PlacedChanges) return false;
        for (var v = since + 1; v <= StaticVersion; v++)
        {
            ref readonly var b = ref _changedAt[v % PlacedChanges];
            if (b.LowerBound.X <= max.X && b.UpperBound.X >= min.X && b.LowerBound.Y <= max.Y && b.UpperBound.Y >= min.Y) return false;
        }
        return true;
    }

    /// <summary>
    /// Whether a solid collider of a dynamic or kinematic body may lie in the box (its shapes' bounds
    /// touch it). Bodies of <paramref name="ignore"/> and its descendants, which a ray cast with the
    /// same object to ignore passes through, do not count.
    /// </summary>
    internal bool MovingColliderIn(Vector2 min, Vector2 max, SceneObject? ignore = null)
    {
        RefreshLists();
        var box = new AABB(new AVector2(min.X, min.Y), new AVector2(max.X, max.Y));
        for (var i = 0; i < _movers.Count; i++)
        {
            var mover = _movers[i];
            if (!mover.SolidBoundsTouch(ref box)) continue;
            if (ignore == null || (mover.Owner != ignore && !mover.Owner.IsDescendantOf(ignore))) return true;
        }
        return false;
    }

    /// <summary>One fixed step: sync bodies from their objects, step, write dynamic bodies back, deliver callbacks.</summary>
    internal void Step(float dt)
    {
        if (!(dt > 0f)) return;
        var gravity = _world.Gravity;
        // Most bodies are pooled pieces switched off: only the ones switched on follow their objects.
        RefreshLists();
        for (var i = 0; i < _switchedOn.Count; i++) _switchedOn[i].PreStep(dt, gravity);
        _contacts.BeginStep();
        _triggers.Test(_movers);
        _world.Step(dt);
        _swept.Solve(dt);
        for (var i = 0; i < _switchedOnDynamic.Count; i++) _switchedOnDynamic[i].PostStep();
        ApplyDeferred();
        _contacts.Deliver();
    }

    /// <summary>A body was added, removed or changed its type.</summary>
    internal void BodiesChanged() => _moversStale = true;

    /// <summary>
    /// A body was switched on or off. A static one (a pooled piece taken or given back, the common
    /// case) only joins or leaves the switched-on list, at its place in body order, so a course
    /// switching its pieces on one a frame does not walk every body each frame; anything else
    /// rebuilds the lists.
    /// </summary>
    internal void BodySwitched(PhysicsBody body, bool on)
    {
        if (_moversStale || body.Type != BodyType.Static)
        {
            _moversStale = true;
            return;
        }
        var at = PlaceInSwitchedOn(body.Index);
        if (on)
        {
            if (at < 0) _switchedOn.Insert(~at, body);
        }
        else if (at >= 0)
        {
            _switchedOn.RemoveAt(at);
        }
    }

    /// <summary>Every body, in body order, and the ones switched on as the next step will take them (for tests).</summary>
    internal IReadOnlyList<PhysicsBody> Bodies => _bodies;

    internal IReadOnlyList<PhysicsBody> SwitchedOnBodies => _switchedOn;

    // The list is in body order, that is by index; ~(where it would go) when the body is not in it.
    private int PlaceInSwitchedOn(int index)
    {
        int low = 0, high = _switchedOn.Count - 1;
        while (low <= high)
        {
            var mid = (low + high) >>> 1;
            var at = _switchedOn[mid].Index;
            if (at == index) return mid;
            if (at < index) low = mid + 1;
            else high = mid - 1;
        }
        return ~low;
    }

    // In the order of the body list, so triggers are met in the order they always were.
    private void RefreshLists()
    {
        if (!_moversStale) return;
        _movers.Clear();
        _switchedOn.Clear();
        _switchedOnDynamic.Clear();
        foreach (var b in _bodies)
        {
            if (b.Type != BodyType.Static) _movers.Add(b);
            if (!b.IsSwitchedOn) continue;
            _switchedOn.Add(b);
            if (b.Type == BodyType.Dynamic) _switchedOnDynamic.Add(b);
        }
        _moversStale = false;
    }

    /// <summary>
    /// A static body switched off leaves the engine's body list (its shapes and place stay), so the
    /// engine's passes over every body skip the pooled pieces waiting to be used again; it comes back
    /// before it is switched on. Only static bodies are taken out, which never start an island, so the
    /// order in which the engine solves the moving ones stays as it was.
    /// </summary>
    internal void Unlist(Body body)
    {
        var bodies = _world.BodyList;
        if (ListOf(bodies).Remove(body)) GenerationOf(bodies)++;
    }

    internal void Relist(Body body)
    {
        var bodies = _world.BodyList;
        if (bodies.Contains(body)) return;
        ListOf(bodies).Add(body);
        GenerationOf(bodies)++;
    }

    // The engine's own list behind its read-only collection; the engine version is pinned.
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_list")]
    private static extern ref List<Body> ListOf(BodyCollection bodies);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_generationStamp")]
    private static extern ref int GenerationOf(BodyCollection bodies);

    internal void RigidBodyCreated(RigidBody rigid)
    {
        if (Defer(ChangeKind.RigidBodyCreated, rigid) || rigid.IsDestroyed || rigid.Handle != null) return;
        var body = new PhysicsBody(this, _world, _triggers, _shapeBuffer, rigid.Owner, rigid);
        rigid.Handle = body;
        AddBody(body);
        body.Velocity = rigid.TakePendingVelocity();
        // Colliders below that have no nearer body of their own become this body's, including
        // ones that were static so far and ones not created yet (same template).
        _gatherBuffer.Clear();
        rigid.Owner.GetComponentsInChildren(_gatherBuffer, includeInactive: true);
        foreach (var c in _gatherBuffer)
        {
            if (c.IsDestroyed || c.Attachment == body || c.Owner.GetComponentInParent<RigidBody>() != rigid) continue;
            if (c.Attachment != null) DetachCollider(c);
            AttachCollider(body, c);
        }
        _gatherBuffer.Clear();
    }

    internal void RigidBodyDestroyed(RigidBody rigid)
    {
        if (Defer(ChangeKind.RigidBodyDestroyed, rigid)) return;
        var body = rigid.Handle;
        if (body == null) return;
        rigid.Handle = null;
        RemoveBody(body);
        body.Destroy();
    }

    internal void RigidBodyChanged(RigidBody rigid, bool rebuild)
    {
        if (Defer(rebuild ? ChangeKind.RigidBodyRebuilt : ChangeKind.RigidBodyChanged, rigid)) return;
        var body = rigid.Handle;
        if (body == null) return;
        if (rebuild)
        {
            body.RebuildBodies();
            BodiesChanged();
        }
        else
        {
            body.ApplySettings();
        }
        StaticsChanged();
    }

    internal void ColliderCreated(Collider collider)
    {
        if (Defer(ChangeKind.ColliderCreated, collider) || collider.IsDestroyed || collider.Attachment != null) return;
        var rigid = collider.Owner.GetComponentInParent<RigidBody>();
        if (rigid != null)
        {
            // A body not created yet takes its colliders when it is.
            if (rigid.Handle != null) AttachCollider(rigid.Handle, collider);
            return;
        }
        if (!_implicitBodies.TryGetValue(collider.Owner, out var body))
        {
            body = new PhysicsBody(this, _world, _triggers, _shapeBuffer, collider.Owner, null);
            _implicitBodies.Add(collider.Owner, body);
            AddBody(body);
        }
        AttachCollider(body, collider);
    }

    internal void ColliderDestroyed(Collider collider)
    {
        if (Defer(ChangeKind.ColliderDestroyed, collider)) return;
        if (collider.Attachment != null) DetachCollider(collider);
    }

    internal void ColliderChanged(Collider collider)
    {
        if (Defer(ChangeKind.ColliderChanged, collider)) return;
        collider.Attachment?.Rebuild(collider);
        StaticsChanged();
    }

    /// <summary>
    /// A collider's object was switched on or off. An object's own static body is switched with it
    /// and keeps its shapes (pooled pieces come and go often); a rigid body's collider is rebuilt.
    /// </summary>
    internal void ColliderActiveChanged(Collider collider)
    {
        if (Defer(ChangeKind.ColliderActiveChanged, collider)) return;
        if (collider.Attachment is not { } body) return;
        // A static body records where its change lay itself.
        if (body.Rigid == null)
        {
            body.FollowOwnerActive();
            return;
        }
        body.Rebuild(collider);
        StaticsChanged();
    }

    private void AttachCollider(PhysicsBody body, Collider collider)
    {
        if (collider.Id == 0) collider.Id = ++_nextColliderId;
        body.Attach(collider);
        StaticsChanged();
    }

    private void DetachCollider(Collider collider)
    {
        var body = collider.Attachment!;
        body.Detach(collider);
        StaticsChanged();
        if (body.Rigid == null && body.ColliderCount == 0)
        {
            _implicitBodies.Remove(body.Owner);
            RemoveBody(body);
            body.Destroy();
        }
    }

    private void AddBody(PhysicsBody body)
    {
        body.Index = _bodies.Count;
        _bodies.Add(body);
        BodiesChanged();
        StaticsChanged();
    }

    private void RemoveBody(PhysicsBody body)
    {
        var last = _bodies[^1];
        _bodies[body.Index] = last;
        last.Index = body.Index;
        _bodies.RemoveAt(_bodies.Count - 1);
        BodiesChanged();
        StaticsChanged();
    }

    /// <summary>The engine refuses changes while it steps; anything arriving then is applied right after.</summary>
    private bool Defer(ChangeKind kind, Component component)
    {
        if (!_world.IsLocked) return false;
        _deferred.Add(new DeferredChange(kind, component));
        return true;
    }

    private void ApplyDeferred()
    {
        for (var i = 0; i < _deferred.Count; i++)
        {
            var d = _deferred[i];
            switch (d.Kind)
            {
                case ChangeKind.RigidBodyCreated:
                    RigidBodyCreated((RigidBody)d.Component);
                    break;
                case ChangeKind.RigidBodyDestroyed:
                    RigidBodyDestroyed((RigidBody)d.Component);
                    break;
                case ChangeKind.RigidBodyChanged:
                case ChangeKind.RigidBodyRebuilt:
                    RigidBodyChanged((RigidBody)d.Component, d.Kind == ChangeKind.RigidBodyRebuilt);
                    break;
                case ChangeKind.ColliderCreated:
                    ColliderCreated((Collider)d.Component);
                    break;
                case ChangeKind.ColliderDestroyed:
                    ColliderDestroyed((Collider)d.Component);
                    break;
                case ChangeKind.ColliderActiveChanged:
                    ColliderActiveChanged((Collider)d.Component);
                    break;
                default:
                    ColliderChanged((Collider)d.Component);
                    break;
            }
        }
        _deferred.Clear();
    }

    // Triggers are tested by TriggerOverlaps, so the engine makes no contacts for them.
    private static bool SolidPair(Fixture a, Fixture b) => !a.IsSensor && !b.IsSensor;

    private float ReportRayFixture(Fixture fixture, AVector2 point, AVector2 normal, float fraction)
    {
        if (fixture.IsSensor || fixture.Tag is not Collider collider) return -1f;
        if (_rayIgnore != null && (collider.Owner == _rayIgnore || collider.Owner.IsDescendantOf(_rayIgnore))) return -1f;
        _rayFixture = fixture;
        _rayPoint = point;
        _rayNormal = normal;
        // Clipping the ray to this hit makes the engine report only nearer ones from now on.
        return fraction;
    }

    private readonly record struct DeferredChange(ChangeKind Kind, Component Component);
}
