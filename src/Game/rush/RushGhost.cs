using System.Numerics;
using Zorvik.Engine.Random;
using Zorvik.World;

namespace Zorvik.Rushes;

/// <summary>
/// The ghost's rules over a rush: each rush draws its course from a seed of its own, the ghost's
/// when a ghost is there and switched on, so the course is the one the ghost ran; while the figure
/// runs its place is taken after every step; a rush that beats the record becomes the new ghost.
/// The rush calls it at its turns; <see cref="GhostFigure"/> feeds the steps and shows the ghost.
/// </summary>
public sealed class RushGhost
{
    private readonly GhostStore _store;
    private readonly GhostSettings _settings;
    private readonly CourseRandom _course;
    private readonly GameRandom _random;
    // Three minutes of steps from the start: a usual rush never grows it while it runs.
    private readonly List<Vector2> _path = new(60 * 60 * 3);
    private int _seed;
    private int _recordAtStart;

    public RushGhost(GhostStore store, GhostSettings settings, CourseRandom course, GameRandom random)
    {
        _store = store;
        _settings = settings;
        _course = course;
        _random = random;
    }

    /// <summary>The ghost raced in this rush; null when there is none (none stored, or switched off).</summary>
    public GhostRun? Raced { get; private set; }

    /// <summary>The figure is running: its steps are taken.</summary>
    public bool IsRunning { get; private set; }

    /// <summary>Steps taken since the figure began running in this rush.</summary>
    public int Steps { get; private set; }

    /// <summary>Picks the rush's seed and lays its course from it; before the first platform is built.</summary>
    public int BeginRush()
    {
        // Drawn every time, so the shared generator moves alike with or without a ghost.
        var seed = (int)_random.NextUInt();
        Raced = _settings.On.CurrentValue ? _store.Best : null;
        if (Raced != null) seed = Raced.Seed;
        _seed = seed;
        Steps = 0;
        _course.Use(seed);
        return seed;
    }

    /// <summary>The figure begins running, with <paramref name="record"/> to beat.</summary>
    public void StartRunning(int record)
    {
        _recordAtStart = record;
        _path.Clear();
        Steps = 0;
        IsRunning = true;
    }

    /// <summary>One fixed step of running is done, with the figure at <paramref name="figure"/>.</summary>
    public void Step(Vector3 figure)
    {
        if (!IsRunning) return;
        if (_path.Count < GhostRun.MaxSteps) _path.Add(new Vector2(figure.X, figure.Y));
        Steps++;
    }

    /// <summary>The figure stopped running with <paramref name="score"/>: a score above the record at the start is the new ghost.</summary>
    public void StopRunning(int score)
    {
        if (!IsRunning) return;
        IsRunning = false;
        if (score > _recordAtStart && _path.Count > 0) _store.Keep(new GhostRun(_seed, score, _path.ToArray()));
    }

    /// <summary>The rush is over: the ghost goes and the course draws from the shared generator again.</summary>
    public void EndRush()
    {
        IsRunning = false;
        Raced = null;
        _course.Release();
    }
}
