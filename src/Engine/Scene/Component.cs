using Zorvik.Engine.Physics;

namespace Zorvik.Engine.Scene;

/// <summary>
/// A behaviour attached to a scene object. Lifecycle: added, injected (the composition calls the
/// component's Init), <see cref="OnCreated"/>, then <see cref="Update"/> and <see cref="LateUpdate"/>
/// each frame while active, and <see cref="OnDestroyed"/> when its object goes.
/// </summary>
public abstract class Component
{
    private SceneObject? _owner;

    public SceneObject Owner => _owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");

    public SceneObject SceneObject => Owner;

    public Scene Scene => Owner.Scene;

    public bool Enabled { get; set => SetUi(ref field, value); } = true;

    /// <summary>Something the pointer's hit test reads changed, so the hover it found last is stale.</summary>
    private protected void UiChanged() => _owner?.Scene.Runtime.Ui?.LayoutChanged();

    /// <summary>Sets something the pointer's hit test reads; only a change makes the last hover stale.</summary>
    private protected void SetUi<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        UiChanged();
    }

    public bool IsCreated { get; internal set; }

    public bool IsDestroyed { get; internal set; }

    /// <summary>Active in the hierarchy and enabled.</summary>
    public bool IsActiveAndEnabled => Enabled && _owner != null && _owner.ActiveInHierarchy && !IsDestroyed;

    internal void Attach(SceneObject owner)
    {
        _owner = owner;
        OnAttached();
    }

    /// <summary>Just added to its object, before injection and creation.</summary>
    private protected virtual void OnAttached()
    {
    }

    /// <summary>Called once, after injection, when the component's object is created.</summary>
    protected internal virtual void OnCreated()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void LateUpdate()
    {
    }

    /// <summary>Runs every frame, also while the game is paused, with the frame's real duration.</summary>
    protected internal virtual void UnscaledUpdate(float realDeltaTime)
    {
    }

    protected internal virtual void OnDestroyed()
    {
    }

    /// <summary>The object became active or inactive in the hierarchy.</summary>
    protected internal virtual void OnActiveInHierarchyChanged(bool active)
    {
    }

    /// <summary>A solid contact began; delivered after the physics step.</summary>
    protected internal virtual void OnCollisionStart(Collision collision)
    {
    }

    /// <summary>A solid contact ended; delivered after the physics step.</summary>
    protected internal virtual void OnCollisionEnd(Collision collision)
    {
    }

    /// <summary>A collider entered one of this object's trigger volumes.</summary>
    protected internal virtual void OnTriggerEnter(Collider other)
    {
    }

    /// <summary>Which of the per-frame calls the engine must make: set from the type when the component is added.</summary>
    internal UpdateKinds Kinds { get; set; }

    /// <summary>The per-frame calls <paramref name="type"/> overrides; reflection, so the scene asks once per type.</summary>
    internal static UpdateKinds KindsOf(Type type)
    {
        var kinds = UpdateKinds.None;
        if (IsOverridden(type, nameof(Update))) kinds |= UpdateKinds.Update;
        if (IsOverridden(type, nameof(LateUpdate))) kinds |= UpdateKinds.LateUpdate;
        if (IsOverridden(type, nameof(UnscaledUpdate), typeof(float))) kinds |= UpdateKinds.UnscaledUpdate;
        return kinds;
    }

    private static bool IsOverridden(Type type, string method, params Type[] parameters)
    {
        var m = type.GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public, parameters);
        return m != null && m.DeclaringType != typeof(Component);
    }
}

[Flags]
internal enum UpdateKinds
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    UnscaledUpdate = 4,
}
