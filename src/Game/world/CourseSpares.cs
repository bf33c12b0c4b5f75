using Zorvik.Engine.Scene;

namespace Zorvik.World;

/// <summary>
/// While the ceiling stands still (a story, a tutorial, a death, the menu), makes ahead the pieces
/// play will take from the pool, one a frame: the copies of each kind of the palette in force the
/// generator keeps, and the <see cref="pieces"/> (pickups, effects). Play then takes spares instead
/// of making copies.
/// </summary>
public sealed class CourseSpares : Component
{
    /// <summary>Copies kept of each food: no seeded run had more than five of one in the course at once.</summary>
    public const int FoodCopies = 6;

    /// <summary>Break effects kept: no seeded run showed more than four at once.</summary>
    public const int BreakCopies = 5;

    public LevelGenerator? generator;
    public Mover? mover;

    /// <summary>Other pieces play takes, each with the copies of it to keep (the pool's limit for it too).</summary>
    public (Template Template, int Copies)[] pieces = [];

    protected override void OnCreated()
    {
        // The pool keeps every copy given back, so a course given back whole never has some let go and made again.
        foreach (var (template, copies) in pieces) Scene.Pool.KeepUpTo(template, copies);
    }

    protected override void Update()
    {
        // Nothing in play, and nothing while the course lays its own pieces: one piece made a frame at most.
        if (generator == null || mover == null || mover.isMoving || generator.WaitingCount > 0) return;
        PrepareOne();
    }

    /// <summary>
    /// Makes every spare still missing, at once: for a course whose ceiling will not stand still
    /// before its end (a rush), in the frame it starts. Answers how many it made.
    /// </summary>
    public int PrepareAll()
    {
        var made = 0;
        while (PrepareOne()) made++;
        return made;
    }

    /// <summary>Makes one spare that is still missing; answers whether there was one.</summary>
    public bool PrepareOne()
    {
        if (generator != null && generator.PrepareSpare()) return true;
        foreach (var (template, copies) in pieces)
            if (Scene.Pool.PrepareSpare(template, copies)) return true;
        return false;
    }
}
