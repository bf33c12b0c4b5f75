using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using Zorvik.Engine.Scene;
using AetherBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Zorvik.Engine.Physics;

/// <summary>
/// One body of the scene as realised in the physics engine: a <see cref="RigidBody"/>, or the
/// implicit static body of an object whose colliders have no body above them. Keeps the engine
/// body in step with its object before and after every step.
/// </summary>
/// <remarks>
/// A kinematic trigger (a sensor moved by hand) must notice the static bodies it passes, which the
/// engine never pairs with a kinematic body; triggers are tested by <see cref="TriggerOverlaps"/>,
/// which pairs a kinematic body's trigger as it would a dynamic one's. Such a body never sleeps, so
/// its triggers are tested every step, also while it stands still.
/// Continuous collision is used only where it is needed: the engine would otherwise sweep
/// every awake body against every static neighbour each step, so static and kinematic bodies
/// opt out and a dynamic body is swept (by <see cref="SweptCollision"/>, never by the engine,
/// which allocates as it sweeps) in each step in which it travels a fair part of its own
/// thickness.
/// </remarks>
internal sealed class PhysicsBody
{
    // The engine clamps a body's move to 2 m per step; a longer follow is a jump.
    private const float MaxFollowDistance = 1.5f;
    private const float PositionTolerance = 1e-5f;
    private const float AngleTolerance = 1e-5f;
    private const float DegreesToRadians = MathF.PI / 180f;
    // Swept collision starts when a step moves a body this fraction of its thinnest half-extent.
    private const float SweepFraction = 0.5f;

    private readonly World _world;
    private readonly TriggerOverlaps _triggers;
    private readonly PhysicsWorld _statics;
    private readonly List<Shape> _shapes;
    private readonly List<Collider> _colliders = new();
    private Body _body;
    private bool _enabled;
    private long _syncedVersion;
    private AVector2 _syncedPosition;
    private float _syncedAngle;
    private AVector2 _targetPosition;
    private float _targetAngle;
    private float _thinnest = float.MaxValue;
    private readonly List<AABB> _solidBounds = new();
    private Body? _boundsBody;
    private long _fixturesVersion;
    private long _boundsFixtures = -1;
    private AVector2 _boundsPosition;
    private float _boundsRotation;
    private Vector2 _scaleAtBuild;

    public PhysicsBody(PhysicsWorld statics, World world, TriggerOverlaps triggers, List<Shape> shapeBuffer, SceneObject owner, RigidBody? rigid)
    {
        _statics = statics;
        _world = world;
        _triggers = triggers;
        _shapes = shapeBuffer;
        Owner = owner;
        Rigid = rigid;
        Type = rigid?.BodyType ?? BodyType.Static;
        _body = CreateEngineBodies();
    }

    public SceneObject Owner { get; }

    /// <summary>Null for the implicit static body of an object.</summary>
    public RigidBody? Rigid { get; }

    public BodyType Type { get; private set; }

    /// <summary>Slot in the world's body list.</summary>
    public int Index { get; set; }

    public int ColliderCount => _colliders.Count;

    /// <summary>Swept against the bodies it meets in this step (continuous collision): a bullet, or moving fast.</summary>
    public bool IsSwept { get; private set; }

    public bool IsAwake => Type == BodyType.Dynamic && _enabled && _body.Awake;

    /// <summary>Whether its object is active, so the body takes part in steps.</summary>
    public bool IsSwitchedOn => _enabled;

    /// <summary>The engine body, holding every fixture of the body's colliders.</summary>
    public Body EngineBody => _body;

    /// <summary>Whether the bounds of this body's solid shapes, where it is now, touch the box.</summary>
    public bool SolidBoundsTouch(ref AABB box)
    {
        if (!_enabled) return false;
        // Still objects' shadows ask this many times between two steps: the bounds are worked out
        // once for each place the body is in and each set of fixtures it has.
        var position = _body.Position;
        var rotation = _body.Rotation;
        if (!ReferenceEquals(_boundsBody, _body) || _boundsFixtures != _fixturesVersion || position != _boundsPosition || rotation != _boundsRotation)
        {
            _boundsBody = _body;
            _boundsFixtures = _fixturesVersion;
            _boundsPosition = position;
            _boundsRotation = rotation;
            _solidBounds.Clear();
            _body.GetTransform(out var transform);
            var fixtures = _body.FixtureList;
            for (var i = 0; i < fixtures.Count; i++)
            {
                var f = fixtures[i];
                if (f.IsSensor) continue;
                f.Shape.ComputeAABB(out var bounds, ref transform, 0);
                _solidBounds.Add(bounds);
            }
        }
        for (var i = 0; i < _solidBounds.Count; i++)
        {
            var bounds = _solidBounds[i];
            if (AABB.TestOverlap(ref bounds, ref box)) return true;
        }
        return false;
    }

    public Vector3 Velocity
    {
        get
        {
            if (Type == BodyType.Static) return Vector3.Zero;
            var v = _body.LinearVelocity;
            return new Vector3(v.X, v.Y, 0f);
        }
        set
        {
            if (Type == BodyType.Dynamic) _body.LinearVelocity = new AVector2(value.X, value.Y);
        }
    }

    public void AddImpulse(Vector3 impulse)
    {
        if (Type == BodyType.Dynamic) _body.ApplyLinearImpulse(new AVector2(impulse.X, impulse.Y));
    }

    public void Attach(Collider collider)
    {
        collider.Attachment = this;
        _colliders.Add(collider);
        Build(collider);
        UpdateMass();
    }

    public void Detach(Collider collider)
    {
        RemoveFixtures(collider);
        _colliders.Remove(collider);
        collider.Attachment = null;
        UpdateMass();
    }

    /// <summary>Remakes a collider's fixtures after a change of its properties or of its active state.</summary>
    public void Rebuild(Collider collider)
    {
        Build(collider);
        UpdateMass();
    }

    /// <summary>
    /// The implicit static body of an object that was switched on or off is switched with it and
    /// keeps its shapes. Switched on again somewhere else (a reused piece), it takes its new place
    /// before its shapes are back, so they never appear where it used to be.
    /// </summary>
    public void FollowOwnerActive()
    {
        var before = ShapeBounds();
        var active = Owner.ActiveInHierarchy;
        if (active)
        {
            var rescaled = _scaleAtBuild != ScaleOf(Owner);
            SyncStatic();
            foreach (var c in _colliders)
                if (rescaled || c.Fixtures.Count == 0) Build(c);
        }
        else
        {
            // Its overlaps end now and start anew if it comes back, as when its shapes went.
            foreach (var c in _colliders) _triggers.ForgetPairs(c);
        }
        if (active != _enabled)
        {
            _enabled = active;
            SwitchEngineBody(active);
        }
        // Its shapes as they were and as they are: switched or rebuilt, it changed nothing elsewhere.
        _statics.StaticsChanged(Union(before, ShapeBounds()));
    }

    /// <summary>The bounds of all the body's shapes where it is now (min above max when it has none).</summary>
    private AABB ShapeBounds()
    {
        var box = new AABB(new AVector2(float.PositiveInfinity, float.PositiveInfinity), new AVector2(float.NegativeInfinity, float.NegativeInfinity));
        _body.GetTransform(out var transform);
        var fixtures = _body.FixtureList;
        for (var i = 0; i < fixtures.Count; i++)
        {
            var shape = fixtures[i].Shape;
            for (var child = 0; child < shape.ChildCount; child++)
            {
                shape.ComputeAABB(out var b, ref transform, child);
                box = Union(box, b);
            }
        }
        return box;
    }

    private static AABB Union(in AABB a, in AABB b) =>
        new(new AVector2(MathF.Min(a.LowerBound.X, b.LowerBound.X), MathF.Min(a.LowerBound.Y, b.LowerBound.Y)),
            new AVector2(MathF.Max(a.UpperBound.X, b.UpperBound.X), MathF.Max(a.UpperBound.Y, b.UpperBound.Y)));

    private void SwitchEngineBody(bool on)
    {
        _statics.BodySwitched(this, on);
        if (Type != BodyType.Static)
        {
            _body.Enabled = on;
            return;
        }
        if (on)
        {
            _statics.Relist(_body);
            _body.Enabled = true;
        }
        else
        {
            _body.Enabled = false;
            _statics.Unlist(_body);
        }
    }

    /// <summary>Takes over the body's settings and its object's active state.</summary>
    public void ApplySettings()
    {
        if (Rigid != null)
        {
            _body.FixedRotation = Rigid.FixedRotation;
            // The engine never sweeps a body itself: SweptCollision does, for the bodies marked swept.
            _body.IsBullet = false;
            IsSwept = Rigid.IsBullet;
            _body.LinearDamping = Rigid.LinearDamping;
            _body.IgnoreGravity = Rigid.GravityScale == 0f;
        }
        _body.IgnoreCCD = Type != BodyType.Dynamic;
        var enabled = Owner.ActiveInHierarchy;
        if (enabled != _enabled)
        {
            _enabled = enabled;
            _statics.StaticsChanged();
            SwitchEngineBody(enabled);
        }
        UpdateMass();
    }

    /// <summary>Remakes the engine bodies, for a change of body type; velocity carries over where it can.</summary>
    public void RebuildBodies()
    {
        var velocity = _body.LinearVelocity;
        foreach (var c in _colliders) RemoveFixtures(c);
        RemoveEngineBodies();
        Type = Rigid?.BodyType ?? BodyType.Static;
        _body = CreateEngineBodies();
        foreach (var c in _colliders) Build(c);
        UpdateMass();
        if (Type == BodyType.Dynamic) _body.LinearVelocity = velocity;
    }

    /// <summary>Removes the body from the engine; its colliders are left detached.</summary>
    public void Destroy()
    {
        foreach (var c in _colliders)
        {
            _triggers.Forget(c);
            c.Fixtures.Clear();
            c.Attachment = null;
        }
        _colliders.Clear();
        RemoveEngineBodies();
    }

    /// <summary>Before a step: follow the object (static, kinematic) or take over a move made by code (dynamic).</summary>
    public void PreStep(float dt, AVector2 gravity)
    {
        if (!_enabled) return;
        var version = Owner.TransformVersion;
        switch (Type)
        {
            case BodyType.Static:
                SyncStatic();
                return;
            case BodyType.Kinematic:
                if (version != _syncedVersion)
                {
                    _syncedVersion = version;
                    ReadTransform(out _targetPosition, out _targetAngle);
                }
                Follow(_body, dt);
                return;
            default:
                if (version != _syncedVersion)
                {
                    _syncedVersion = version;
                    ReadTransform(out var moved, out var turned);
                    if (Differs(_body, moved, turned))
                    {
                        _body.SetTransformIgnoreContacts(ref moved, turned);
                        _body.Awake = true;
                        _syncedPosition = moved;
                        _syncedAngle = turned;
                    }
                }
                var scale = Rigid!.GravityScale;
                if (scale != 1f && scale != 0f && _body.Awake) _body.LinearVelocity += gravity * ((scale - 1f) * dt);
                var reach = _thinnest * SweepFraction / dt;
                IsSwept = Rigid.IsBullet || _body.LinearVelocity.LengthSquared() > reach * reach;
                return;
        }
    }

    private void SyncStatic()
    {
        var version = Owner.TransformVersion;
        if (version == _syncedVersion) return;
        _syncedVersion = version;
        ReadTransform(out var position, out var angle);
        if (!Differs(_body, position, angle)) return;
        var before = ShapeBounds();
        _body.SetTransformIgnoreContacts(ref position, angle);
        _statics.StaticsChanged(Union(before, ShapeBounds()));
        // Bodies asleep on it would otherwise stay where they are, in the air.
        for (var edge = _body.ContactList; edge != null; edge = edge.Next) edge.Other.Awake = true;
    }

    /// <summary>After a step: a dynamic body writes its position (z kept) and rotation about z to its object.</summary>
    public void PostStep()
    {
        if (Type != BodyType.Dynamic || !_enabled) return;
        var position = _body.Position;
        var angle = _body.Rotation;
        var moved = position != _syncedPosition;
        var turned = !Rigid!.FixedRotation && MathF.Abs(angle - _syncedAngle) > AngleTolerance;
        if (!moved && !turned) return;
        if (moved)
        {
            var z = Owner.WorldPosition.Z;
            Owner.WorldPosition = new Vector3(position.X, position.Y, z);
            _syncedPosition = position;
        }
        if (turned)
        {
            // Only the rotation about z is the body's; turns about y (a body facing its way) stay.
            var euler = SceneObject.ToEulerDegrees(Owner.WorldRotation);
            euler.Z = angle / DegreesToRadians;
            Owner.WorldRotation = SceneObject.FromEulerDegrees(euler);
            _syncedAngle = angle;
        }
        _syncedVersion = Owner.TransformVersion;
    }

    private Body CreateEngineBodies()
    {
        ReadTransform(out var position, out var angle);
        var body = _world.CreateBody(position, angle, ToEngine(Type));
        body.Tag = this;
        _body = body;
        _syncedPosition = _targetPosition = position;
        _syncedAngle = _targetAngle = angle;
        _syncedVersion = Owner.TransformVersion;
        _enabled = true;
        ApplySettings();
        return body;
    }

    private void RemoveEngineBodies()
    {
        _world.Remove(_body);
    }

    private void Build(Collider collider)
    {
        RemoveFixtures(collider);
        // A still body keeps its shapes while its object is switched off, as a spare piece in the
        // pool does; so a new piece makes them with itself, not on the frame it is switched on.
        if (collider.IsDestroyed || (Rigid != null && !collider.Owner.ActiveInHierarchy)) return;
        _shapes.Clear();
        if (Rigid == null) _scaleAtBuild = ScaleOf(Owner);
        collider.CreateShapes(_shapes, PlacementOf(collider));
        var body = _body;
        // A still kinematic trigger must still notice a static body that comes into it.
        if (collider.IsTrigger && Type == BodyType.Kinematic) body.SleepingAllowed = false;
        foreach (var shape in _shapes)
        {
            // Triggers weigh nothing; solid shapes get their density in UpdateMass.
            shape.Density = collider.IsTrigger ? 0f : 1f;
            var fixture = new Fixture(shape)
            {
                IsSensor = collider.IsTrigger,
                Friction = collider.Friction,
                Restitution = collider.Restitution,
                Tag = collider,
            };
            body.Add(fixture);
            collider.Fixtures.Add(fixture);
            // Made now, with the collider, rather than in the step that first needs it.
            _statics.Proxies.Get(fixture, 0);
        }
        _shapes.Clear();
    }

    private void RemoveFixtures(Collider collider)
    {
        _fixturesVersion++;
        _triggers.Forget(collider);
        foreach (var f in collider.Fixtures) f.Body?.Remove(f);
        collider.Fixtures.Clear();
    }

    /// <summary>Spreads the body's mass over its solid shapes by area, so the engine's mass is exactly <see cref="RigidBody.Mass"/>.</summary>
    private void UpdateMass()
    {
        if (Type != BodyType.Dynamic || Rigid == null) return;
        var area = 0f;
        _thinnest = float.MaxValue;
        foreach (var c in _colliders)
            foreach (var f in c.Fixtures)
            {
                if (f.IsSensor) continue;
                area += f.Shape.MassData.Area;
                _thinnest = MathF.Min(_thinnest, HalfThickness(f.Shape));
            }
        if (area > 0f)
        {
            var density = Rigid.Mass / area;
            foreach (var c in _colliders)
                foreach (var f in c.Fixtures)
                    if (!f.IsSensor && f.Shape.Density != density) f.Shape.Density = density;
        }
        _body.ResetMassData();
        if (!(area > 0f)) _body.Mass = Rigid.Mass;
    }

    private ShapePlacement PlacementOf(Collider collider)
    {
        var target = collider.Owner;
        var scale = ScaleOf(target);
        if (target == Owner) return new ShapePlacement(AVector2.Zero, 0f, scale.X, scale.Y);
        var bodyAngle = RollOf(Owner);
        var delta = target.WorldPosition - Owner.WorldPosition;
        var (sin, cos) = MathF.SinCos(-bodyAngle);
        var origin = new AVector2(cos * delta.X - sin * delta.Y, sin * delta.X + cos * delta.Y);
        return new ShapePlacement(origin, WrapAngle(RollOf(target) - bodyAngle), scale.X, scale.Y);
    }

    private void Follow(Body body, float dt)
    {
        var delta = _targetPosition - body.Position;
        var turn = WrapAngle(_targetAngle - body.Rotation);
        if (delta.LengthSquared() > MaxFollowDistance * MaxFollowDistance)
        {
            body.SetTransformIgnoreContacts(ref _targetPosition, _targetAngle);
            body.LinearVelocity = AVector2.Zero;
            body.AngularVelocity = 0f;
            return;
        }
        // Moving by velocity (not by teleport) is what lets a kinematic body push dynamic ones.
        body.LinearVelocity = delta / dt;
        body.AngularVelocity = turn / dt;
    }

    private void ReadTransform(out AVector2 position, out float angle)
    {
        var p = Owner.WorldPosition;
        position = new AVector2(p.X, p.Y);
        angle = RollOf(Owner);
    }

    private static bool Differs(Body body, AVector2 position, float angle) =>
        (body.Position - position).LengthSquared() > PositionTolerance * PositionTolerance
        || MathF.Abs(WrapAngle(angle - body.Rotation)) > AngleTolerance;

    /// <summary>The smallest distance from a shape's centre to its outline.</summary>
    private static float HalfThickness(Shape shape)
    {
        if (shape is not PolygonShape polygon) return shape.Radius;
        var center = polygon.MassData.Centroid;
        var thinnest = float.MaxValue;
        for (var i = 0; i < polygon.Vertices.Count; i++)
        {
            var n = polygon.Normals[i];
            var d = polygon.Vertices[i] - center;
            thinnest = MathF.Min(thinnest, n.X * d.X + n.Y * d.Y);
        }
        return thinnest;
    }

    private static float RollOf(SceneObject o) => SceneObject.ToEulerDegrees(o.WorldRotation).Z * DegreesToRadians;

    private static Vector2 ScaleOf(SceneObject o)
    {
        var m = o.WorldMatrix;
        return new Vector2(new Vector3(m.M11, m.M12, m.M13).Length(), new Vector3(m.M21, m.M22, m.M23).Length());
    }

    private static float WrapAngle(float a)
    {
        a %= 2f * MathF.PI;
        if (a > MathF.PI) a -= 2f * MathF.PI;
        else if (a <= -MathF.PI) a += 2f * MathF.PI;
        return a;
    }

    private static AetherBodyType ToEngine(BodyType type) => type switch
    {
        BodyType.Dynamic => AetherBodyType.Dynamic,
        BodyType.Kinematic => AetherBodyType.Kinematic,
        _ => AetherBodyType.Static,
    };
}
