using Zorvik.Engine.Scene;

namespace Zorvik.World;

/// <summary>
/// Releases the course behind the ceiling: every element of the generator's that lies more than
/// <see cref="keepAbove"/> above the ceiling is destroyed, so a course without end takes the same
/// memory however long it is played. The ceiling breaks those platforms anyway; nothing up there
/// is seen or touched again.
/// </summary>
public sealed class CourseTrimmer : Component
{
    /// <summary>Seconds between two sweeps; the ceiling moves at most a few metres between them.</summary>
    public const float SweepSeconds = 0.5f;

    public LevelGenerator? generator;
    public Mover? mover;

    /// <summary>Metres above the ceiling within which elements are kept (the camera looks a little above it).</summary>
    public float keepAbove = 24f;

    private double _nextSweep;

    protected override void LateUpdate()
    {
        var now = Scene.Runtime.Clock.Time;
        if (now < _nextSweep) return;
        _nextSweep = now + SweepSeconds;
        Sweep();
    }

    /// <summary>Destroys the elements above the kept band now; answers how many.</summary>
    public int Sweep()
    {
        if (generator?.root is not { } root || mover == null) return 0;
        var limit = mover.Owner.WorldPosition.Y + keepAbove;
        var children = root.Children;
        var released = 0;
        // Elements are laid top-down, so the ones to release are at the front; stop at the first kept one.
        for (var i = 0; i < children.Count; i++)
        {
            var element = children[i];
            if (element.IsDestroyed || element.IsDestroyPending) continue;
            if (element.WorldPosition.Y <= limit) break;
            element.Destroy();
            released++;
        }
        return released;
    }
}
