namespace Zorvik.Rounds;

/// <summary>How a finished round went, as the result screen tells it: the story's outcome and the falls on the way.</summary>
public sealed record RoundResult(bool Won, int Deaths)
{
    public const int MaxStars = 3;

    /// <summary>Three for a won run without a fall, one less per fall down to one; none for a lost story.</summary>
    public int Stars => Won ? Math.Max(1, MaxStars - Math.Max(0, Deaths)) : 0;
}
