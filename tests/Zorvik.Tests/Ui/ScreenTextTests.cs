/*
 * Plays the whole game headless up to one of three screens, collects every text under the UI's
 * canvases and fails if a "{NAME}" placeholder is still in one.
 */
using System.Text.RegularExpressions;
using Zorvik.Core;
using Zorvik.Engine.UI;

namespace Zorvik.Tests.Ui;

public class ScreenTextTests
{
    /// <summary>Every text the player can see has its "{NAME}" parameters filled, on each screen the game shows while playing.</summary>
    [Theory]
    [InlineData("menu")]
    [InlineData("round")]
    [InlineData("rush")]
    public void No_text_on_screen_shows_an_unfilled_parameter(string screen)
    {
        using var rig = new GameRig();
        if (screen == "round") rig.Game.StartRound.Execute();
        if (screen == "rush") rig.Game.StartRush.Execute();
        rig.Seconds(2);
        Assert.Equal(screen switch { "round" => Game.State.Round, "rush" => Game.State.Rush, _ => Game.State.Menu }, rig.Game.GameState.CurrentValue);

        var shown = new List<string>();
        foreach (var canvas in rig.Ui.Canvases)
        {
            var texts = new List<UiText>();
            canvas.Owner.GetComponentsInChildren(texts);
            shown.AddRange(texts.Select(t => $"{t.Owner.Name}: {t.Text}"));
        }
        // Guards against an empty search: round and rush must show a text on an object named Hint,
        // while the menu needs only some text.
        Assert.Contains(shown, t => t.StartsWith("Hint: ", StringComparison.Ordinal) || screen == "menu");
        // No closing brace is needed, so "{LEVEL}" and a cut-off "{LEV" both match; "{level}" does
        // not.
        Assert.DoesNotContain(shown, t => Regex.IsMatch(t, @"\{[A-Z_]+"));
    }
}
