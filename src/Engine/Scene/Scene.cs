namespace Zorvik.Engine.Scene;

/// <summary>Gives a newly created component its collaborators (the composition calls its Init).</summary>
public interface IComponentInjector
{
    void Inject(Component component);
}

/// <summary>
/// The scene tree: root objects, per-frame component updates, deferred destruction, and the
/// creation hook that injects components. Components added while the scene is not yet activated,
/// or inside <see cref="BeginBatch"/>/<see cref="EndBatch"/>, are created together afterwards.
/// </summary>
public sealed class Scene
{
    // Room up front: an effect taken from the pool in play (a root), a piece made or an object destroyed then adds no room.
    private readonly List<SceneObject> _roots = new(128);
    private long _transformStamps;
    private readonly List<Component> _updatables = new(128);
    private readonly List<Component> _lateUpdatables = new(128);
    private readonly List<Component> _unscaledUpdatables = new();
    private List<Component> _pending = new(64);
    private List<Component> _flushing = new(64);
    private readonly Dictionary<Type, UpdateKinds> _kindsByType = new();
    private readonly List<SceneObject> _destroyQueue = new(32);
    private int _batchDepth;
    private bool _iterating;
    private int _removedWhileIterating;

    /// <summary>A stamp newer than every one given before: what a changed transform records.</summary>
    internal long NextTransformStamp() => ++_transformStamps;

    /// <summary>The newest stamp given so far.</summary>
    internal long TransformStamp => _transformStamps;

    public Scene(GameRuntime runtime)
    {
        Runtime = runtime;
        Pool = new ObjectPool(this);
    }

    /// <summary>The scene's objects kept for reuse (course pieces, pickups, effects).</summary>
    public ObjectPool Pool { get; }

    public GameRuntime Runtime { get; }

    public IReadOnlyList<SceneObject> Roots => _roots;

    public IComponentInjector? Injector { get; private set; }

    public bool IsActivated { get; private set; }

    public int PendingDestroyCount => _destroyQueue.Count;

    public SceneObject CreateObject(string name, SceneObject? parent = null) => new(this, name, parent);

    internal void AddRoot(SceneObject o) => _roots.Add(o);

    internal void RemoveRoot(SceneObject o) => SceneObject.RemoveFrom(_roots, o);

    /// <summary>Runs injection and creation for everything built so far; later components are created as they come.</summary>
    public void Activate(IComponentInjector? injector)
    {
        Injector = injector;
        IsActivated = true;
        FlushPending();
    }

    public void BeginBatch() => _batchDepth++;

    public void EndBatch()
    {
        if (_batchDepth == 0) throw new InvalidOperationException("EndBatch without BeginBatch.");
        _batchDepth--;
        // Before activation the injector is not there yet; Activate creates what was built meanwhile.
        if (_batchDepth == 0 && IsActivated) FlushPending();
    }

    internal void ComponentAdded(Component component)
    {
        var type = component.GetType();
        if (!_kindsByType.TryGetValue(type, out var kinds))
        {
            kinds = Component.KindsOf(type);
            _kindsByType[type] = kinds;
        }
        component.Kinds = kinds;
        if ((kinds & UpdateKinds.Update) != 0) _updatables.Add(component);
        if ((kinds & UpdateKinds.LateUpdate) != 0) _lateUpdatables.Add(component);
        if ((kinds & UpdateKinds.UnscaledUpdate) != 0) _unscaledUpdatables.Add(component);
        _pending.Add(component);
        if (IsActivated && _batchDepth == 0) FlushPending();
    }

    private void FlushPending()
    {
        // Creation can add more components (a component that builds children); keep draining.
        while (_pending.Count > 0)
        {
            // Swap the lists rather than copy: adding a template's components then allocates nothing.
            var batch = _pending;
            _pending = _flushing.Count == 0 ? _flushing : new List<Component>();
            _flushing = batch;
            foreach (var c in batch)
                if (!c.IsDestroyed) Injector?.Inject(c);
            foreach (var c in batch)
            {
                if (c.IsDestroyed || c.IsCreated) continue;
                c.IsCreated = true;
                c.OnCreated();
            }
            batch.Clear();
            _flushing = batch;
        }
    }

    internal void ComponentRemoved(Component component)
    {
        if (_iterating)
        {
            _removedWhileIterating++;
            return;
        }
        var kinds = component.Kinds;
        if ((kinds & UpdateKinds.Update) != 0) _updatables.Remove(component);
        if ((kinds & UpdateKinds.LateUpdate) != 0) _lateUpdatables.Remove(component);
        if ((kinds & UpdateKinds.UnscaledUpdate) != 0) _unscaledUpdatables.Remove(component);
        _pending.Remove(component);
    }

    internal void QueueDestroy(SceneObject o)
    {
        if (o.IsDestroyed || o.IsDestroyPending) return;
        o.IsDestroyPending = true;
        _destroyQueue.Add(o);
    }

    public void Update() => Run(_updatables, late: false);

    public void LateUpdate() => Run(_lateUpdatables, late: true);

    private void EndIteration()
    {
        _iterating = false;
        if (_removedWhileIterating == 0) return;
        _removedWhileIterating = 0;
        _updatables.RemoveAll(c => c.IsDestroyed);
        _lateUpdatables.RemoveAll(c => c.IsDestroyed);
        _unscaledUpdatables.RemoveAll(c => c.IsDestroyed);
        _pending.RemoveAll(c => c.IsDestroyed);
    }

    /// <summary>Every frame, paused or not, with the frame's real duration (pause menus, countdowns).</summary>
    public void UnscaledUpdate(float realDeltaTime)
    {
        _iterating = true;
        try
        {
            for (var i = 0; i < _unscaledUpdatables.Count; i++)
            {
                var c = _unscaledUpdatables[i];
                if (c.IsCreated && c.IsActiveAndEnabled) c.UnscaledUpdate(realDeltaTime);
            }
        }
        finally
        {
            EndIteration();
        }
    }

    private void Run(List<Component> list, bool late)
    {
        _iterating = true;
        try
        {
            // Components added during the loop join at the end and run this frame.
            for (var i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (!c.IsCreated || !c.IsActiveAndEnabled) continue;
                if (late) c.LateUpdate();
                else c.Update();
            }
        }
        finally
        {
            EndIteration();
        }
    }

    /// <summary>End of frame: destroys what was queued during the frame (and what that destruction queues).</summary>
    public void ProcessDestroyQueue()
    {
        for (var i = 0; i < _destroyQueue.Count; i++)
        {
            var o = _destroyQueue[i];
            if (o.IsDestroyed) continue;
            if (o.Pool != null) o.Pool.Release(o);
            else o.DestroyImmediate();
        }
        _destroyQueue.Clear();
    }

    /// <summary>Every object of the scene, depth first.</summary>
    public IEnumerable<SceneObject> AllObjects()
    {
        var stack = new Stack<SceneObject>();
        for (var i = _roots.Count - 1; i >= 0; i--) stack.Push(_roots[i]);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            yield return o;
            for (var i = o.Children.Count - 1; i >= 0; i--) stack.Push(o.Children[i]);
        }
    }

    public SceneObject? Find(string name) => AllObjects().FirstOrDefault(o => o.Name == name);

    public T? FindComponent<T>(bool includeInactive = true) where T : class
    {
        foreach (var r in _roots)
        {
            var c = r.GetComponentInChildren<T>(includeInactive);
            if (c != null) return c;
        }
        return null;
    }
}
