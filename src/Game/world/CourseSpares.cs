using Zorvik.Engine.Scene;

namespace Zorvik.World;

/// <summary>
/// While the ceiling stands still (a story, a tutorial, a death, the menu), makes ahead the pieces
/// play will take from the pool, one a frame: a whole advance of each kind of the palette in force,
/// and the <see cref="pieces"/> (pickups, effects). Play then takes spares instead of making copies.
/// </summary>
public sealed class CourseSpares : Component
{
    public LevelGenerator? generator;
    public Mover? mover;

    /// <summary>Other pieces play takes, each with the spares it should find.</summary>
    public (Template Template, int Spares)[] pieces = [];

    protected override void Update()
    {
        // Nothing in play, and nothing while the course lays its own pieces: one piece made a frame at most.
        if (generator == null || mover == null || mover.isMoving || generator.WaitingCount > 0) return;
        PrepareOne();
    }

    /// <summary>Makes one spare that is still missing; answers whether there was one.</summary>
    public bool PrepareOne()
    {
        if (generator != null && generator.PrepareSpare()) return true;
        foreach (var (template, spares) in pieces)
            if (Scene.Pool.PrepareSpare(template, spares)) return true;
        return false;
    }
}
