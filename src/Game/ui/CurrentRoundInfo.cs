using System.Globalization;
using R3;
using Zorvik.Core;
using Zorvik.Engine.Scene;
using Zorvik.Engine.UI;

namespace Zorvik.Ui;

/// <summary>Fills the level number and the progress percentage of the round in play into a text.</summary>
public sealed class CurrentRoundInfo : Component
{
    public LocalizedText? currentRound;

    public void Init(Game game)
    {
        if (currentRound == null) return;
        var label = currentRound;
        game.CurrentRound.Where(static r => r != null).Subscribe(label, static (round, text) =>
        {
            var config = round!.Config;
            text.SetParameter("LEVEL", config.Id.ToString(CultureInfo.InvariantCulture));
            // Stops at one past the last platform, so the text never shows more than 100 %.
            round.PlatformsReached
                .TakeWhile(i => i != config.PlatformsPerRound + 1)
                .Subscribe((text, config), static (i, s) =>
                    s.text.SetParameter("PROGRESS", (i / (float)s.config.PlatformsPerRound).ToString("P00", CultureInfo.CurrentCulture)))
                .AddTo(text);
        }).AddTo(label);
    }
}
