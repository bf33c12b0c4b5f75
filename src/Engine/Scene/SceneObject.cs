using System.Numerics;
using R3;

namespace Zorvik.Engine.Scene;

/// <summary>
/// A named, tagged node of the scene tree with a local transform and components.
/// Destruction is deferred to the end of the frame; subscriptions added to the object end with it.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = new();
    private readonly List<Component> _components = new();
    private readonly List<IDisposable> _disposables = new();
    private Subject<Unit>? _destroyed;
    private SceneObject? _parent;
    private bool _activeSelf = true;
    private bool _activeInHierarchy = true;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private IDeferredPose? _deferredPose;
    private long _version;
    private long _hierarchyVersion;
    private long _chainVersion;
    private long _chainStampSeen = -1;
    private long _cachedVersion = -1;
    private long _cachedParentVersion = -1;
    private Matrix4x4 _cachedWorld;

    internal SceneObject(Scene scene, string name, SceneObject? parent)
    {
        Scene = scene;
        Name = name;
        if (parent != null) SetParent(parent);
        else scene.AddRoot(this);
    }

    public Scene Scene { get; }

    public string Name { get; set; }

    public string Tag { get; set; } = "";

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    public SceneObject? Parent => _parent;

    public IReadOnlyList<SceneObject> Children => _children;

    /// <summary>Makes room for <paramref name="count"/> children, so that putting them here later allocates nothing.</summary>
    public void ReserveChildren(int count) => _children.EnsureCapacity(count);

    public IReadOnlyList<Component> Components => _components;

    public bool IsDestroyed { get; private set; }

    public bool IsDestroyPending { get; internal set; }

    /// <summary>The pool that made this object, which takes it back when it is destroyed; null for an ordinary object.</summary>
    public ObjectPool? Pool { get; internal set; }

    /// <summary>The template the pool made this object from.</summary>
    internal Template? PoolTemplate { get; set; }

    /// <summary>Waiting in its pool.</summary>
    internal bool IsParked { get; set; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>
    /// Changes whenever an object comes, goes or moves in the tree, a component is added or destroyed,
    /// or an object is switched on or off, on this object or below it (transforms do not count):
    /// what a search below it found stays right while this stays the same and the object stays active.
    /// </summary>
    public long HierarchyVersion => _hierarchyVersion;

    private void HierarchyChanged()
    {
        for (var o = this; o != null; o = o._parent) o._hierarchyVersion++;
    }

    /// <summary>Active itself, not destroyed, and so is every ancestor; kept up to date as those change.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    // Every component asks this every frame, so it is kept rather than walked up to the root each time.
    private void RefreshActive()
    {
        var active = _activeSelf && !IsDestroyed && (_parent == null || _parent._activeInHierarchy);
        if (active == _activeInHierarchy) return;
        _activeInHierarchy = active;
        foreach (var child in _children) child.RefreshActive();
    }

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        var before = ActiveInHierarchy;
        _activeSelf = active;
        HierarchyChanged();
        RefreshActive();
        if (before != ActiveInHierarchy) NotifyActiveChanged(ActiveInHierarchy);
    }

    private void NotifyActiveChanged(bool active)
    {
        foreach (var c in _components) c.OnActiveInHierarchyChanged(active);
        foreach (var child in _children)
            if (child._activeSelf) child.NotifyActiveChanged(active);
    }

    /// <summary>Fires once when the object is destroyed; subscribe to tie a stream's life to the object.</summary>
    public Observable<Unit> OnDestroyAsObservable()
    {
        if (IsDestroyed) return Observable.Return(Unit.Default);
        return _destroyed ??= new Subject<Unit>();
    }

    /// <summary>Keeps <paramref name="disposable"/> until the object is destroyed.</summary>
    public void AddDisposable(IDisposable disposable)
    {
        if (IsDestroyed)
        {
            disposable.Dispose();
            return;
        }
        _disposables.Add(disposable);
    }

    public Vector3 LocalPosition
    {
        get
        {
            if (_deferredPose != null) TakeDeferredPose();
            return _localPosition;
        }
        set
        {
            if (_deferredPose != null) TakeDeferredPose();
            _localPosition = value;
            _version = Scene.NextTransformStamp();
        }
    }

    public Quaternion LocalRotation
    {
        get
        {
            if (_deferredPose != null) TakeDeferredPose();
            return _localRotation;
        }
        set
        {
            if (_deferredPose != null) TakeDeferredPose();
            _localRotation = value;
            _version = Scene.NextTransformStamp();
        }
    }

    /// <summary>
    /// The local position and rotation change now, to what <paramref name="pose"/> gives when they are
    /// next read (or set). A pose that only follows time is then worked out for the frames in which
    /// something looks: a waiting pickup's float, which nothing reads but its drawing.
    /// </summary>
    public void DeferPose(IDeferredPose pose)
    {
        _deferredPose = pose;
        _version = Scene.NextTransformStamp();
    }

    private void TakeDeferredPose()
    {
        var pose = _deferredPose!;
        _deferredPose = null;
        pose.Pose(ref _localPosition, ref _localRotation);
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; _version = Scene.NextTransformStamp(); }
    }

    /// <summary>Local rotation as Euler angles in degrees (yaw about y, pitch about x, roll about z).</summary>
    public Vector3 LocalEulerAngles
    {
        get => ToEulerDegrees(LocalRotation);
        set => LocalRotation = FromEulerDegrees(value);
    }

    public static Quaternion FromEulerDegrees(Vector3 degrees)
    {
        const float rad = MathF.PI / 180f;
        return Quaternion.CreateFromYawPitchRoll(degrees.Y * rad, degrees.X * rad, degrees.Z * rad);
    }

    public static Vector3 ToEulerDegrees(Quaternion q)
    {
        const float deg = 180f / MathF.PI;
        // Inverse of CreateFromYawPitchRoll (Y, then X, then Z).
        var sinp = 2f * (q.W * q.X - q.Y * q.Z);
        var pitch = MathF.Abs(sinp) >= 1f ? MathF.CopySign(MathF.PI / 2f, sinp) : MathF.Asin(sinp);
        var yaw = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
        var roll = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        return new Vector3(pitch * deg, yaw * deg, roll * deg);
    }

    /// <summary>
    /// Changes whenever this object's or any ancestor's transform changes, or the object moves to
    /// another parent: the newest stamp along the chain, and a change always takes a stamp newer
    /// than any seen before, so the value never comes back (a sum could, under a new parent).
    /// </summary>
    internal long TransformVersion
    {
        get
        {
            // Asked for every body and cached matrix many times a frame: the chain is walked again
            // only after some transform of the scene took a stamp, since nothing else changes it.
            var stamp = Scene.TransformStamp;
            if (_chainStampSeen == stamp) return _chainVersion;
            _chainVersion = _parent == null ? _version : Math.Max(_version, _parent.TransformVersion);
            _chainStampSeen = stamp;
            return _chainVersion;
        }
    }

    public Matrix4x4 LocalMatrix
    {
        get
        {
            if (_deferredPose != null) TakeDeferredPose();
            return Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        }
    }

    public Matrix4x4 WorldMatrix
    {
        get
        {
            var parentVersion = _parent?.TransformVersion ?? 0;
            if (_cachedVersion == _version && _cachedParentVersion == parentVersion) return _cachedWorld;
            _cachedWorld = _parent == null ? LocalMatrix : LocalMatrix * _parent.WorldMatrix;
            _cachedVersion = _version;
            _cachedParentVersion = parentVersion;
            return _cachedWorld;
        }
    }

    public Vector3 WorldPosition
    {
        get => _parent == null ? LocalPosition : Vector3.Transform(LocalPosition, _parent.WorldMatrix);
        set
        {
            if (_parent == null)
            {
                LocalPosition = value;
                return;
            }
            Matrix4x4.Invert(_parent.WorldMatrix, out var inverse);
            LocalPosition = Vector3.Transform(value, inverse);
        }
    }

    public Quaternion WorldRotation
    {
        get => _parent == null ? LocalRotation : Quaternion.Concatenate(LocalRotation, _parent.WorldRotation);
        set => LocalRotation = _parent == null ? value : Quaternion.Concatenate(value, Quaternion.Inverse(_parent.WorldRotation));
    }

    public void SetParent(SceneObject? parent, bool keepWorldPosition = false)
    {
        if (parent == _parent) return;
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{parent!.Name}'.");
        var world = WorldPosition;
        var wasActive = ActiveInHierarchy;
        if (_parent != null)
        {
            RemoveFrom(_parent._children, this);
            _parent.HierarchyChanged();
        }
        else Scene.RemoveRoot(this);
        _parent = parent;
        if (parent != null) parent._children.Add(this);
        else Scene.AddRoot(this);
        RefreshActive();
        HierarchyChanged();
        _version = Scene.NextTransformStamp();
        if (keepWorldPosition) WorldPosition = world;
        if (wasActive != ActiveInHierarchy) NotifyActiveChanged(ActiveInHierarchy);
    }

    // From the end: pools take back the child they parked last, so the search is short.
    internal static void RemoveFrom(List<SceneObject> list, SceneObject o)
    {
        var i = list.LastIndexOf(o);
        if (i >= 0) list.RemoveAt(i);
    }

    public SceneObject CreateChild(string name) => Scene.CreateObject(name, this);

    public SceneObject? FindChild(string name)
    {
        foreach (var c in _children)
            if (c.Name == name) return c;
        return null;
    }

    /// <summary>Depth-first search of the hierarchy below (and including) this object.</summary>
    public SceneObject? FindInHierarchy(string name)
    {
        if (Name == name) return this;
        foreach (var c in _children)
        {
            var found = c.FindInHierarchy(name);
            if (found != null) return found;
        }
        return null;
    }

    public bool IsDescendantOf(SceneObject ancestor)
    {
        for (var p = _parent; p != null; p = p._parent)
            if (p == ancestor) return true;
        return false;
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' is destroyed.");
        component.Attach(this);
        _components.Add(component);
        HierarchyChanged();
        Scene.ComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var found = GetComponent<T>();
        component = found!;
        return found != null;
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object or below, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in _children)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) results.Add(t);
        foreach (var child in _children) child.GetComponentsInChildren(results, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o._parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>
    /// Destroys the object and everything below it at the end of the current frame; an object made
    /// by a pool goes back to it then instead.
    /// </summary>
    public void Destroy() => Scene.QueueDestroy(this);

    /// <summary>Destroys the object and everything below it now.</summary>
    public void DestroyImmediate()
    {
        if (IsDestroyed) return;
        HierarchyChanged();
        for (var i = _children.Count - 1; i >= 0; i--) _children[i].DestroyImmediate();
        foreach (var c in _components)
        {
            if (c.IsDestroyed) continue;
            c.IsDestroyed = true;
            try
            {
                if (c.IsCreated) c.OnDestroyed();
            }
            finally
            {
                Scene.ComponentRemoved(c);
            }
        }
        IsDestroyed = true;
        Pool?.Destroyed(this);
        RefreshActive();
        foreach (var d in _disposables) d.Dispose();
        _disposables.Clear();
        if (_destroyed != null)
        {
            _destroyed.OnNext(Unit.Default);
            _destroyed.OnCompleted();
            _destroyed.Dispose();
        }
        if (_parent != null)
        {
            _parent._children.Remove(this);
            _parent.HierarchyChanged();
        }
        else Scene.RemoveRoot(this);
    }

    public override string ToString() => Name;
}
