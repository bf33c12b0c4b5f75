using Zorvik.Engine.Random;

namespace Zorvik.World;

/// <summary>
/// The generator the course is drawn from: platform places, elements, colours and pickups. A
/// rush draws its whole course from its own seed, so the same seed lays the same course again
/// whatever else drew from the shared generator meanwhile; rounds use the shared one.
/// </summary>
public sealed class CourseRandom
{
    private readonly GameRandom _shared;
    private GameRandom? _own;

    public CourseRandom(GameRandom shared)
    {
        _shared = shared;
    }

    public GameRandom Current => _own ?? _shared;

    /// <summary>The seed the course is drawn from now; null while it draws from the shared generator.</summary>
    public int? Seed { get; private set; }

    /// <summary>From now on the course is drawn from <paramref name="seed"/> alone.</summary>
    public void Use(int seed)
    {
        // What the course still owes the generator in use is drawn from it, not from the next one.
        Current.Settle();
        _own = new GameRandom(seed);
        Seed = seed;
    }

    /// <summary>Back to the shared generator.</summary>
    public void Release()
    {
        Current.Settle();
        _own = null;
        Seed = null;
    }
}
