/*
 * Pins the pairs of start and end values that the gift bar steps through, without any dialog.
 */
using Vextrel.Gift;

namespace Zorvik.Tests.Economy;

public class GiftServiceTests
{
    [Fact]
    public void Progress_moves_a_quarter_per_showing_in_a_cycle_of_four()
    {
        var gift = new GiftService();
        var steps = new List<(float, float)>();
        // Nine steps cover two whole cycles and the first step of a third, which shows that the
        // bar wraps round repeatedly.
        for (var i = 0; i < 9; i++)
        {
            gift.Next();
            steps.Add((gift.Current, gift.NextValue));
        }
        Assert.Equal(new (float, float)[]
        {
            (0f, 0.25f), (0.25f, 0.5f), (0.5f, 0.75f), (0.75f, 1f),
            (0f, 0.25f), (0.25f, 0.5f), (0.5f, 0.75f), (0.75f, 1f),
            (0f, 0.25f),
        }, steps);
    }
}
