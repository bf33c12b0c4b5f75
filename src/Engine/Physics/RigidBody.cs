using System.Numerics;
using Zorvik.Engine.Scene;

namespace Zorvik.Engine.Physics;

/// <summary>
/// A physics body in the plane z = 0. Its colliders are on its object and on children that have
/// no body of their own. The body is made when the component is created and removed with its
/// object; while the object is inactive the body takes no part in the simulation.
/// A dynamic body writes x, y (and, unless <see cref="FixedRotation"/>, the rotation about z) to
/// its object after every step; moving the object from code moves the body before the next step.
/// </summary>
public sealed class RigidBody : Component
{
    private BodyType _bodyType = BodyType.Dynamic;
    private float _mass = 1f;
    private bool _fixedRotation;
    private float _gravityScale = 1f;
    private bool _isBullet;
    private float _linearDamping;
    private Vector3 _pendingVelocity;

    public BodyType BodyType
    {
        get => _bodyType;
        set
        {
            if (_bodyType == value) return;
            _bodyType = value;
            Changed(rebuild: true);
        }
    }

    /// <summary>Mass in kilograms; the density of the colliders is chosen to give it.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(Mass), value, "Mass must be a positive number of kilograms.");
            if (_mass == value) return;
            _mass = value;
            Changed(rebuild: false);
        }
    }

    /// <summary>
    /// Never turns (an upright body). Such a body cannot roll around a corner, so the corners of
    /// static and kinematic boxes meet its round parts square: they push along one of their faces.
    /// </summary>
    public bool FixedRotation
    {
        get => _fixedRotation;
        set
        {
            if (_fixedRotation == value) return;
            _fixedRotation = value;
            Changed(rebuild: false);
        }
    }

    /// <summary>Multiplies gravity for this body (0: floats, 1: normal).</summary>
    public float GravityScale
    {
        get => _gravityScale;
        set
        {
            if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(GravityScale), value, "GravityScale must be a finite number.");
            if (_gravityScale == value) return;
            _gravityScale = value;
            Changed(rebuild: false);
        }
    }

    /// <summary>Continuous collision against other dynamic bodies too (fast, small bodies).</summary>
    public bool IsBullet
    {
        get => _isBullet;
        set
        {
            if (_isBullet == value) return;
            _isBullet = value;
            Changed(rebuild: false);
        }
    }

    public float LinearDamping
    {
        get => _linearDamping;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(LinearDamping), value, "LinearDamping must be zero or more.");
            if (_linearDamping == value) return;
            _linearDamping = value;
            Changed(rebuild: false);
        }
    }

    /// <summary>
    /// Linear velocity in metres per second (z is always 0). Dynamic bodies only take a new value;
    /// a kinematic body reports how fast it follows its object, a static body is always still.
    /// </summary>
    public Vector3 Velocity
    {
        get
        {
            if (Handle != null) return Handle.Velocity;
            return _bodyType == BodyType.Dynamic ? _pendingVelocity : Vector3.Zero;
        }
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y)) throw new ArgumentOutOfRangeException(nameof(Velocity), value, "Velocity must be finite.");
            if (_bodyType != BodyType.Dynamic) return;
            if (Handle != null) Handle.Velocity = value;
            else _pendingVelocity = new Vector3(value.X, value.Y, 0f);
        }
    }

    /// <summary>False once a dynamic body has come to rest and sleeps; any push wakes it.</summary>
    public bool IsAwake => Handle?.IsAwake ?? false;

    /// <summary>An instant change of momentum: velocity changes by impulse / mass; wakes the body.</summary>
    public void AddImpulse(Vector3 impulse)
    {
        if (!float.IsFinite(impulse.X) || !float.IsFinite(impulse.Y)) throw new ArgumentOutOfRangeException(nameof(impulse), impulse, "Impulse must be finite.");
        if (_bodyType != BodyType.Dynamic) return;
        if (Handle != null) Handle.AddImpulse(impulse);
        else _pendingVelocity += new Vector3(impulse.X, impulse.Y, 0f) / _mass;
    }

    /// <summary>The body as realised in the physics world; null before creation and after destruction.</summary>
    internal PhysicsBody? Handle { get; set; }

    /// <summary>Velocity given before the body existed; taken over when it is made.</summary>
    internal Vector3 TakePendingVelocity()
    {
        var v = _pendingVelocity;
        _pendingVelocity = Vector3.Zero;
        return v;
    }

    protected internal override void OnCreated() => Scene.Runtime.Physics.RigidBodyCreated(this);

    protected internal override void OnDestroyed() => Scene.Runtime.Physics.RigidBodyDestroyed(this);

    protected internal override void OnActiveInHierarchyChanged(bool active)
    {
        if (IsCreated) Scene.Runtime.Physics.RigidBodyChanged(this, rebuild: false);
    }

    private void Changed(bool rebuild)
    {
        if (IsCreated && !IsDestroyed) Scene.Runtime.Physics.RigidBodyChanged(this, rebuild);
    }
}
