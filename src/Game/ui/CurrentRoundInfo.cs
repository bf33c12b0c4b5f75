using System.Globalization;
using R3;
using Zorvik.Core;
using Zorvik.Engine.Scene;
using Zorvik.Engine.UI;
using Zorvik.Rounds;

namespace Zorvik.Ui;

/// <summary>
/// Fills the level number and the progress through the whole level of the round in play into a
/// text. The progress counts across a resurrection's shorter course, so it never drops back.
/// </summary>
public sealed class CurrentRoundInfo : Component
{
    public LocalizedText? currentRound;

    private readonly SerialDisposable _round = new();

    public void Init(Game game)
    {
        if (currentRound == null) return;
        _round.AddTo(this);
        game.CurrentRound.Where(static r => r != null).Subscribe(this, static (round, self) => self.Follow(round!)).AddTo(this);
    }

    /// <summary>The progress shown for <paramref name="reached"/> platforms of a level of <paramref name="platforms"/>.</summary>
    public static float ShownProgress(int reached, int platforms) =>
        platforms <= 0 ? 0f : Math.Clamp(reached, 0, platforms) / (float)platforms;

    private void Follow(Round round)
    {
        var text = currentRound!;
        var platforms = round.Config.PlatformsPerRound;
        text.SetParameter("LEVEL", round.Config.Id.ToString(CultureInfo.InvariantCulture));
        // The finish (one past the last platform) shows 100 % and ends the following.
        _round.Disposable = round.LevelPlatformsReached
            .TakeWhile(i => i <= platforms)
            .Subscribe((text, platforms), static (i, s) => s.text.SetParameter("PROGRESS", ShownProgress(i, s.platforms), "P00"),
                static (_, s) => s.text.SetParameter("PROGRESS", 1f, "P00"));
    }
}
