using System.Collections;
using System.Globalization;
using System.Numerics;
using R3;
using Zorvik.Engine.Scene;

namespace Zorvik.World;

/// <summary>
/// Builds the column of platforms lazily: a build is an enumerator that lays ten platforms per
/// advance, and its driver advances it only when the ceiling comes near the lowest platform. An
/// advance lays at once only what lies near the top of the course; the rest follow one a frame,
/// nearest first, drawing from the generators before anyone else draws again, so the course comes
/// out as if laid at once. Also places the finish floor below the last platform and records the
/// figure's spawn point.
/// </summary>
public sealed class LevelGenerator : Component
{
    /// <summary>Platforms placed per advance of a build.</summary>
    public const int PlatformsPerAdvance = 10;

    /// <summary>
    /// Copies of each element kind kept (in the course and spare): no seeded run had more than ten
    /// of one kind in the course at once; two more in hand.
    /// </summary>
    public const int CopiesPerKind = PlatformsPerAdvance + 2;

    /// <summary>How far above a platform the figure is spawned.</summary>
    public const float SpawnHeight = 0.3f;

    /// <summary>
    /// Metres below the top of a build within which its elements are laid at once: only the one the
    /// figure spawns on. The ones below are laid in the frames after, nearest first, while a level's
    /// first frames show its story or the figure falling towards them, so no frame lays a whole
    /// advance: one frame takes an element from the pool and places it, the next switches it on.
    /// </summary>
    public const float FirstViewDepth = 0f;

    /// <summary>Elements taken and placed, or switched on, per frame once they are out of the first view.</summary>
    public const int ShownPerFrame = 1;

    /// <summary>Parent of every element the generator creates.</summary>
    public SceneObject? root;

    /// <summary>The finish floor's node, moved by every build.</summary>
    public SceneObject? finishFloor;

    /// <summary>World height of the first platform.</summary>
    public float startPosition;

    /// <summary>Horizontal extent of the course; platforms lie at x in [0.5, width − 0.5].</summary>
    public float width;

    /// <summary>Platform count the drivers write before each build.</summary>
    public int totalPlatforms;

    /// <summary>Extra drop from one interval below the last platform to the finish floor.</summary>
    public float finishCorrection;

    /// <summary>Vertical distance between consecutive platforms.</summary>
    public float interval = 3f;

    /// <summary>The element palette in force; swapped per level.</summary>
    public LevelSettings? settings;

    private int _genId;
    private CourseRandom? _random;
    // The names of the latest build's copies, one per element kind: "Platform_wide_GEN_3".
    private string _suffix = "";
    private readonly Dictionary<Template, string> _names = new();
    // Elements still to lay, nearest first, each with the palette and height its advance gave it.
    private readonly Queue<(Build Build, int Index, LevelSettings Palette, float Y)> _waiting = new();
    // The generators the waiting elements draw from; they lay them before anyone else draws.
    private Engine.Random.GameRandom? _owedCourse;
    private Engine.Random.GameRandom? _owedShared;
    private Action? _layAll;
    // Laid (taken from the pool, placed, drawn) but still switched off, nearest first.
    private readonly Queue<SceneObject> _laid = new();
    // The element kinds this generator has taken from the pool.
    // Room for two palettes' kinds: the first advance of a new palette, in play, adds none.
    private readonly List<Template> _kinds = new(32);

    /// <summary>The spawn point above the first platform of the latest build.</summary>
    public Vector3 PlayerSpawnPosition { get; private set; }

    /// <summary>The spawn point above the most recently placed platform.</summary>
    public Vector3 LastSpawnPosition { get; private set; }

    /// <summary>Builds started so far; the number in the "_GEN_" suffix of the latest build.</summary>
    public int BuildNumber => _genId;

    /// <summary>Elements of the builds so far not laid or not switched on yet.</summary>
    public int WaitingCount => _waiting.Count + _laid.Count;

    /// <summary>Lays the elements still waiting and switches them on now (a build that must be whole now).</summary>
    public void ShowWaiting()
    {
        Lay(int.MaxValue);
        while (_laid.Count > 0) Show(_laid.Dequeue());
    }

    protected override void Update()
    {
        // Taking a piece and switching it on cost about the same: one of them a frame.
        if (_laid.Count > 0)
        {
            for (var n = 0; n < ShownPerFrame && _laid.Count > 0; n++) Show(_laid.Dequeue());
        }
        else
        {
            Lay(ShownPerFrame);
        }
    }

    private void Show(SceneObject element)
    {
        // An element of a build that was replaced meanwhile has gone back to the pool.
        if (element.IsDestroyed || element.IsDestroyPending || element.Parent != root) return;
        element.SetActive(true);
    }

    private void Lay(int count)
    {
        if (_waiting.Count == 0) return;
        // Laying draws, and must not set off the draw that lays everything.
        Unowe();
        for (var n = 0; n < count && _waiting.Count > 0; n++)
        {
            var (build, index, palette, y) = _waiting.Dequeue();
            _laid.Enqueue(build.Place(this, index, palette, y, show: false));
        }
        if (_waiting.Count > 0) Owe();
    }

    private void Owe()
    {
        Unowe();
        _layAll ??= () =>
        {
            // Whichever generator called, neither may run it again.
            Unowe();
            Lay(int.MaxValue);
        };
        _owedCourse = Random;
        _owedShared = Scene.Runtime.Random;
        _owedCourse.DrawFirst(_layAll);
        _owedShared.DrawFirst(_layAll);
    }

    private void Unowe()
    {
        _owedCourse?.DrawFirst(null);
        _owedShared?.DrawFirst(null);
        _owedCourse = _owedShared = null;
    }

    protected override void OnDestroyed()
    {
        Unowe();
        _waiting.Clear();
        _laid.Clear();
    }

    /// <summary>Where the course's places and elements are drawn from; uninjected, the shared generator.</summary>
    public void Init(CourseRandom random)
    {
        _random = random;
        // Room for a course and the next build beside it: laying pieces in play then adds no room to the root.
        root?.ReserveChildren(PiecesRoom);
    }

    /// <summary>Pieces the root has room for from the start (levels lay a few dozen; a build change holds two courses).</summary>
    public const int PiecesRoom = 128;

    private Engine.Random.GameRandom Random => _random?.Current ?? Scene.Runtime.Random;

    /// <summary>A new build; nothing happens until it is advanced. Resetting it is not supported.</summary>
    public IEnumerator<float> GetLevelEnumerator(float width, int totalPlatforms) => new Build(this, width, totalPlatforms);

    public IEnumerator<float> GetLevelEnumeratorDefault() => GetLevelEnumerator(width, totalPlatforms);

    /// <summary>
    /// A whole course at once, for looking at a palette: every platform drawn from the elements,
    /// a fixed step of 2 apart, ids from 0; leaves the old course, the finish floor and the spawn
    /// points alone. Play never calls it.
    /// </summary>
    public void Generate()
    {
        var palette = RequireSettings();
        var parent = RequireRoot();
        for (var i = 0; i < totalPlatforms; i++)
        {
            var element = PickElement(palette, i);
            var x = Random.Range(0.5f, width - 0.5f);
            var copy = element.Instantiate(Scene, parent, new Vector3(x, startPosition - 2f * i, 0f), null);
            RequirePlatform(copy, element, i).PlatformId = i;
        }
    }

    /// <summary>Emits once; <see cref="Generate"/> runs when it completes.</summary>
    public Observable<Unit> GenerateObservable() =>
        Observable.Return(Unit.Default).Do(onCompleted: _ => Generate());

    private string NameOf(Template element)
    {
        if (!_names.TryGetValue(element, out var name)) _names[element] = name = element.Name + _suffix;
        return name;
    }

    // The build's names of the palette's kinds are made as it begins, so laying its later advances in play makes none.
    private void NameKinds()
    {
        if (settings is not { } palette) return;
        if (palette.firstElement is { } first) NameOf(first);
        foreach (var e in palette.Elements) NameOf(e.Template);
    }

    /// <summary>
    /// Makes one spare of a kind of the palette in force that has fewer than <see cref="CopiesPerKind"/>
    /// copies (while play can afford it); answers whether it made one.
    /// </summary>
    public bool PrepareSpare()
    {
        if (settings is not { } palette) return false;
        foreach (var e in palette.Elements)
        {
            Keep(e.Template);
            if (Scene.Pool.PrepareSpare(e.Template, CopiesPerKind)) return true;
        }
        return false;
    }

    private void Keep(Template kind)
    {
        if (_kinds.Contains(kind)) return;
        _kinds.Add(kind);
        // A level's first advance then takes back what the course before gave back, instead of
        // making pieces anew in the frames after it.
        Scene.Pool.KeepUpTo(kind, CopiesPerKind);
    }

    // Spares of kinds the palette in force does not use are let go, so the pool holds one palette's worth.
    private void ForgetOtherKinds()
    {
        if (settings is not { } palette) return;
        for (var i = _kinds.Count - 1; i >= 0; i--)
        {
            var kind = _kinds[i];
            if (kind == palette.firstElement || Array.Exists(palette.Elements, e => e.Template == kind)) continue;
            Scene.Pool.Clear(kind);
            _kinds.RemoveAt(i);
        }
    }

    private LevelSettings RequireSettings() =>
        settings ?? throw new InvalidOperationException($"level generator '{Owner.Name}' has no element palette");

    private SceneObject RequireRoot() =>
        root ?? throw new InvalidOperationException($"level generator '{Owner.Name}' has no root for its elements");

    private Template PickElement(LevelSettings palette, int index)
    {
        RequireElements(palette, index);
        return palette.Elements[Random.PickIndex(palette.Elements.Length)].Template;
    }

    // Checked when an advance runs, so a palette without elements fails there, not frames later.
    private static void RequireElements(LevelSettings palette, int index)
    {
        if (palette.Elements.Length == 0)
            throw new InvalidOperationException($"palette '{palette.Name}' has no elements for platform {index + 1}");
    }

    private static Platform RequirePlatform(SceneObject copy, Template element, int index) =>
        copy.GetComponentInChildren<Platform>(includeInactive: true)
        ?? throw new InvalidOperationException($"element '{element.Name}' (platform {index + 1}) has no platform in it");

    /// <summary>One build: its width and count fixed at start, everything else read as it goes.</summary>
    private sealed class Build : IEnumerator<float>
    {
        private readonly LevelGenerator _generator;
        private readonly float _width;
        private readonly int _total;
        private bool _started;
        private int _next;
        private int _sincePause;
        private float _minX;
        private float _maxX;

        public Build(LevelGenerator generator, float width, int totalPlatforms)
        {
            _generator = generator;
            _width = width;
            _total = totalPlatforms;
        }

        public float Current { get; private set; }

        object IEnumerator.Current => Current;

        public bool MoveNext()
        {
            var g = _generator;
            if (!_started)
            {
                _started = true;
                Begin(g);
            }
            var palette = g.RequireSettings();
            while (_next < _total)
            {
                var i = _next++;
                var y = g.startPosition - g.interval * i;
                // Near the top and with nothing before it waiting: laid now; else in its turn.
                if (g._waiting.Count == 0 && y >= g.startPosition - FirstViewDepth)
                {
                    Place(g, i, palette, y, show: true);
                }
                else
                {
                    if (i > 0) RequireElements(palette, i);
                    g._waiting.Enqueue((this, i, palette, y));
                }
                _sincePause++;
                if (_sincePause == PlatformsPerAdvance)
                {
                    _sincePause = 0;
                    Current = y;
                    if (g._waiting.Count > 0) g.Owe();
                    return true;
                }
            }
            if (g._waiting.Count > 0) g.Owe();
            return false;
        }

        private void Begin(LevelGenerator g)
        {
            // The build before is laid whole first, so the new one draws where it would have; its
            // elements go with the rest of it, switched on or not.
            g.Lay(int.MaxValue);
            g._laid.Clear();
            g._genId++;
            var parent = g.RequireRoot();
            // Destruction waits for the end of the frame, so the new elements are untouched (the
            // pooled ones go back to the pool then, for the builds after this one).
            var children = parent.Children;
            for (var c = children.Count - 1; c >= 0; c--) children[c].Destroy();
            g._suffix = string.Format(CultureInfo.InvariantCulture, "_GEN_{0}", g._genId);
            g._names.Clear();
            g.NameKinds();
            g._waiting.Clear();
            g.ForgetOtherKinds();
            _sincePause = 0;
            _minX = 0f;
            _maxX = _width;
            if (g.finishFloor != null)
            {
                var p = g.finishFloor.WorldPosition;
                var y = g.startPosition - g.interval * _total - g.finishCorrection;
                g.finishFloor.WorldPosition = new Vector3(p.X, y, p.Z);
            }
        }

        public SceneObject Place(LevelGenerator g, int i, LevelSettings palette, float y, bool show)
        {
            var x = g.Random.Range(_minX + 0.5f, _maxX - 0.5f);
            var element = i == 0 ? palette.firstElement : g.PickElement(palette, i);
            // A released element of the same kind if there is one, else a new copy: either draws its colour and pickup now.
            var copy = g.Scene.Pool.Take(element, g.RequireRoot(), new Vector3(x, y, 0f));
            g.Keep(element);
            copy.Name = g.NameOf(element);
            RequirePlatform(copy, element, i).PlatformId = i + 1;
            if (show) copy.SetActive(true);
            var spawn = new Vector3(x, y + SpawnHeight, 0f);
            if (i == 0) g.PlayerSpawnPosition = spawn;
            g.LastSpawnPosition = spawn;
            return copy;
        }

        public void Reset() => throw new NotSupportedException("a level build cannot be restarted; ask the generator for a new one");

        public void Dispose()
        {
        }
    }
}
