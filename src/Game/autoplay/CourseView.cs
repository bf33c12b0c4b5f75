using Zorvik.Engine.Physics;
using Zorvik.Engine.Scene;
using Zorvik.World;

namespace Zorvik.Autoplay;

/// <summary>
/// What the built-in player knows of the course: the platforms below the course's root, each
/// platform's solid top and its spikes. The searches run again only when something below the
/// object searched came, went or was switched on or off (<see cref="SceneObject.HierarchyVersion"/>),
/// so the answers are the ones a search every frame would give; positions and sizes are read
/// fresh by the caller.
/// </summary>
internal sealed class CourseView
{
    /// <summary>
    /// Entries made with the view: more than a course holds at once (about two advances and the band
    /// kept above the ceiling), so a course longer than any before finds its entries ready in play.
    /// </summary>
    public const int EntriesAhead = 4 * LevelGenerator.PlatformsPerAdvance;

    private readonly List<Platform> _found = new(EntriesAhead);
    private readonly List<Entry> _entries = new(EntriesAhead);
    private readonly List<Entry> _spare = new(EntriesAhead);
    private readonly List<Entry> _none = new();
    private SceneObject? _root;
    private long _version = -1;

    public CourseView()
    {
        for (var i = 0; i < EntriesAhead; i++) _spare.Add(new Entry());
    }

    /// <summary>The platforms below <paramref name="root"/>, in the order a depth-first search finds them.</summary>
    public IReadOnlyList<Entry> Platforms(SceneObject root)
    {
        // A search below an inactive object finds nothing; the kept list waits for it.
        if (!root.ActiveInHierarchy) return _none;
        if (ReferenceEquals(root, _root) && root.HierarchyVersion == _version) return _entries;
        _root = root;
        _version = root.HierarchyVersion;
        foreach (var e in _entries)
        {
            e.Reset(null);
            _spare.Add(e);
        }
        _entries.Clear();
        root.GetComponentsInChildren(_found);
        foreach (var platform in _found)
        {
            Entry entry;
            if (_spare.Count > 0)
            {
                entry = _spare[^1];
                _spare.RemoveAt(_spare.Count - 1);
            }
            else
            {
                entry = new Entry();
            }
            entry.Reset(platform);
            _entries.Add(entry);
        }
        _found.Clear();
        return _entries;
    }

    /// <summary>One platform and what was found below it.</summary>
    public sealed class Entry
    {
        // Room for a platform's spikes from the start: an entry passed on to a platform with more
        // spikes than it held before would otherwise grow its lists in play.
        private readonly List<Spikes> _spikes = new(4);
        private readonly List<BoxCollider> _spikeBoxes = new(4);
        private SceneObject? _body;
        private BoxCollider? _top;
        private long _topVersion = -1;
        private long _spikesVersion = -1;

        public Platform Platform { get; private set; } = null!;

        internal void Reset(Platform? platform)
        {
            Platform = platform!;
            _body = null;
            _top = null;
            _topVersion = -1;
            _spikesVersion = -1;
            _spikeBoxes.Clear();
        }

        /// <summary>The first box collider below the platform's body while the body is active; otherwise none.</summary>
        public BoxCollider? Top()
        {
            var body = Platform.mainObject;
            if (body == null || !body.ActiveInHierarchy) return null;
            if (!ReferenceEquals(body, _body) || body.HierarchyVersion != _topVersion)
            {
                _body = body;
                _topVersion = body.HierarchyVersion;
                _top = body.GetComponentInChildren<BoxCollider>();
            }
            return _top;
        }

        /// <summary>The box collider of each of the platform's spikes, in search order (spikes without one are left out).</summary>
        public IReadOnlyList<BoxCollider> SpikeBoxes()
        {
            var owner = Platform.Owner;
            if (owner.HierarchyVersion == _spikesVersion) return _spikeBoxes;
            _spikesVersion = owner.HierarchyVersion;
            _spikeBoxes.Clear();
            owner.GetComponentsInChildren(_spikes);
            foreach (var s in _spikes)
            {
                var box = s.Owner.GetComponent<BoxCollider>();
                if (box != null) _spikeBoxes.Add(box);
            }
            _spikes.Clear();
            return _spikeBoxes;
        }
    }
}
