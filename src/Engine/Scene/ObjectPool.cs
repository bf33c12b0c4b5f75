using System.Numerics;

namespace Zorvik.Engine.Scene;

/// <summary>
/// A component whose object may live several lives through an <see cref="ObjectPool"/>. The first
/// life begins at its creation, as any component's does; each later one when it is taken again.
/// A copy made ahead as a spare (<see cref="ObjectPool.PrepareSpare"/>) begins none at its creation:
/// while <see cref="ObjectPool.MakingSpare"/> its parts leave what starts a life (a draw, a signal, a
/// take from the pool) to <see cref="OnReused"/>, where its first life begins as a later one does.
/// </summary>
public interface IReusable
{
    /// <summary>The object was taken from the pool for a new life (still switched off; it is placed).</summary>
    void OnReused();

    /// <summary>The object goes back to the pool: undo what the last life left (its tweens, its children, its requests).</summary>
    void OnReleased();
}

/// <summary>
/// Keeps objects built from templates for reuse, so a course, its pickups and its effects are built
/// once and then only moved and reset. Destroying a pooled object (<see cref="SceneObject.Destroy"/>)
/// gives it back at the end of the frame instead; destroying it outright still destroys it. Spares
/// wait switched off on a shelf per template, at most <see cref="MaxSpares"/> of each; a taken
/// object comes switched off and the caller switches it on when it should appear.
/// </summary>
public sealed class ObjectPool
{
    private readonly Scene _scene;
    // One switched-off shelf per template; its children are the spares, the last parked on top.
    private readonly Dictionary<Template, SceneObject> _shelves = new();
    // Lists of parts, one per nested take or release (a platform's release gives its pickup back too).
    private readonly Stack<List<IReusable>> _partLists = new();
    private readonly Dictionary<Template, int> _limits = new();
    // Copies of each template that exist (in play and spare).
    private readonly Dictionary<Template, int> _copies = new();
    private SceneObject? _staging;

    internal ObjectPool(Scene scene)
    {
        _scene = scene;
        // A take or give-back inside another (a platform's pickup) uses a second list: a few are made up front.
        for (var i = 0; i < PartListsMade; i++) _partLists.Push(new List<IReusable>(PartsRoom));
    }

    /// <summary>Spares kept per template unless it is given a limit of its own; more given back are destroyed, so a burst of one kind is not kept for good.</summary>
    public const int MaxSpares = 4;

    // Room in each list of a piece's parts for a platform with its pickup, so no list grows in play.
    private const int PartsRoom = 16;
    private const int PartListsMade = 4;

    /// <summary>Keeps up to <paramref name="spares"/> spares of <paramref name="template"/> (a kind that is taken many at a time).</summary>
    public void KeepUpTo(Template template, int spares)
    {
        _limits[template] = spares;
        if (_shelves.TryGetValue(template, out var shelf) && !shelf.IsDestroyed) ReserveRoom(shelf, template);
    }

    /// <summary>Objects made by the pool so far (in play and spare).</summary>
    public int Made { get; private set; }

    /// <summary>
    /// True while <see cref="PrepareSpare"/> makes a copy: its parts begin no life in their Init then
    /// (they draw nothing, announce nothing, take nothing from the pool); it begins when the spare is taken.
    /// </summary>
    public bool MakingSpare { get; private set; }

    /// <summary>Copies of <paramref name="template"/> the pool made that still exist, in play or spare.</summary>
    public int CopyCount(Template template) => _copies.GetValueOrDefault(template);

    /// <summary>
    /// Makes one spare of <paramref name="template"/> ahead, while play can afford it, if fewer than
    /// <paramref name="copies"/> copies exist, in play and spare, and fewer spares than its limit
    /// wait; answers whether it made one. Counting the copies in play, a course given back whole
    /// never finds more spares than it keeps, so none are made again after others were let go.
    /// </summary>
    public bool PrepareSpare(Template template, int copies)
    {
        if (CopyCount(template) >= copies || SpareCount(template) >= _limits.GetValueOrDefault(template, MaxSpares)) return false;
        ShelfOf(template);
        SceneObject o;
        MakingSpare = true;
        try
        {
            o = Make(template);
        }
        finally
        {
            MakingSpare = false;
        }
        // Waits as a given-back copy does: what its creation started (a float, an emission) is stopped.
        var parts = PartsOf(o);
        for (var i = 0; i < parts.Count; i++) parts[i].OnReleased();
        Return(parts);
        Park(o);
        return true;
    }

    /// <summary>Spares of <paramref name="template"/> waiting.</summary>
    public int SpareCount(Template template) => _shelves.TryGetValue(template, out var s) && !s.IsDestroyed ? s.Children.Count : 0;

    /// <summary>
    /// An object of <paramref name="template"/> under <paramref name="parent"/> at
    /// <paramref name="worldPosition"/>, switched off: a spare begins its new life
    /// (<see cref="IReusable.OnReused"/>), or a new copy is made, which begins its life in its
    /// components' Init as any new copy does.
    /// </summary>
    public SceneObject Take(Template template, SceneObject? parent, Vector3? worldPosition = null)
    {
        SceneObject o;
        if (SpareCount(template) > 0)
        {
            var spares = _shelves[template].Children;
            o = spares[^1];
            o.SetParent(parent);
            o.IsParked = false;
            if (worldPosition.HasValue) o.WorldPosition = worldPosition.Value;
            var parts = PartsOf(o);
            // Hierarchy order: the order in which a new copy's components are given their collaborators.
            for (var i = 0; i < parts.Count; i++) parts[i].OnReused();
            Return(parts);
            return o;
        }
        // Its shelf is made with the first copy, in the frame that builds anyway, so that giving a
        // copy back in play makes nothing.
        ShelfOf(template);
        // Made under a switched-off holder, so nothing of it takes part in play until the caller switches it on.
        o = Make(template);
        o.SetActive(false);
        o.SetParent(parent);
        if (worldPosition.HasValue) o.WorldPosition = worldPosition.Value;
        return o;
    }

    /// <summary>Destroys the spares of <paramref name="template"/> (a kind that is not used any more).</summary>
    public void Clear(Template template)
    {
        if (!_shelves.Remove(template, out var shelf)) return;
        if (!shelf.IsDestroyed) shelf.DestroyImmediate();
    }

    /// <summary>Gives <paramref name="o"/> back now: its parts undo their life, and it waits switched off.</summary>
    public void Release(SceneObject o)
    {
        if (o.PoolTemplate == null) throw new InvalidOperationException($"'{o.Name}' was not made by a pool");
        if (o.IsParked || o.IsDestroyed) return;
        o.IsDestroyPending = false;
        var parts = PartsOf(o);
        for (var i = 0; i < parts.Count; i++)
        {
            // A part that an earlier one gave back to its own pool (a platform's pickup) has been reset there.
            if (parts[i] is Component c && c.Owner != o && !c.Owner.IsDescendantOf(o)) continue;
            parts[i].OnReleased();
        }
        Return(parts);
        if (SpareCount(o.PoolTemplate) >= _limits.GetValueOrDefault(o.PoolTemplate, MaxSpares))
        {
            o.DestroyImmediate();
            return;
        }
        o.SetActive(false);
        Park(o);
    }

    internal void Destroyed(SceneObject o)
    {
        if (o.PoolTemplate is { } template && _copies.TryGetValue(template, out var n)) _copies[template] = n - 1;
    }

    private List<IReusable> PartsOf(SceneObject o)
    {
        var parts = _partLists.Count > 0 ? _partLists.Pop() : new List<IReusable>(PartsRoom);
        o.GetComponentsInChildren(parts, includeInactive: true);
        return parts;
    }

    private void Return(List<IReusable> parts)
    {
        parts.Clear();
        _partLists.Push(parts);
    }

    private void Park(SceneObject o)
    {
        o.SetActive(false);
        o.IsParked = true;
        o.SetParent(ShelfOf(o.PoolTemplate!));
    }

    private SceneObject Make(Template template)
    {
        // The marks are on before the copy's components are created.
        _scene.BeginBatch();
        try
        {
            var o = template.Instantiate(_scene, Staging());
            o.PoolTemplate = template;
            o.Pool = this;
            Made++;
            _copies[template] = CopyCount(template) + 1;
            return o;
        }
        finally
        {
            _scene.EndBatch();
        }
    }

    private SceneObject ShelfOf(Template template)
    {
        if (_shelves.TryGetValue(template, out var shelf) && !shelf.IsDestroyed) return shelf;
        shelf = _scene.CreateObject("Pool " + template.Name);
        shelf.SetActive(false);
        ReserveRoom(shelf, template);
        _shelves[template] = shelf;
        return shelf;
    }

    // Room for every spare the shelf may hold: a copy given back at the end of a frame of play adds none.
    private const int MostReserved = 256;

    private void ReserveRoom(SceneObject shelf, Template template) =>
        shelf.ReserveChildren(Math.Clamp(_limits.GetValueOrDefault(template, MaxSpares), 0, MostReserved));

    private SceneObject Staging()
    {
        if (_staging is { IsDestroyed: false }) return _staging;
        _staging = _scene.CreateObject("PoolStaging");
        _staging.SetActive(false);
        return _staging;
    }
}
