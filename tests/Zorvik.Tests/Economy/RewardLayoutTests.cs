/*
 * Builds each reward popup in a running round and checks that its dialog is attached, that its
 * texts exist in the English table and that it has its buttons. It needs no window, since it walks
 * the component tree instead of looking at pixels.
 */
using Zorvik.Economy;
using Zorvik.Skins;
using Zorvik.Engine.Localization;
using Zorvik.Engine.Logging;
using Zorvik.Engine.UI;
using Zorvik.Rounds;

namespace Zorvik.Tests.Economy;

public sealed class RewardLayoutTests
{
    [Fact]
    public void Every_reward_popup_builds_with_its_dialog_and_every_text_it_can_show_is_in_english()
    {
        using var rig = new GameRig(level: 2, seed: 5, skipStory: true, developmentAnalytics: true);
        rig.StartRound();
        var table = LocalizationTable.Load(Path.Combine(GameRig.ContentDir, "localization", "en.json"));
        // A null dialog means that no component of that kind is looked for on the popup.
        var popups = new (string Name, Type? Dialog)[]
        {
            (ResurrectDialog.POPUP_NAME, typeof(ResurrectDialog)),
            (ChooseNextDialog.POPUP_NAME, null),
            (DoubleCoinsDialog.POPUP_NAME, typeof(DoubleCoinsDialog)),
            (GiftDialog.POPUP_NAME, typeof(GiftDialog)),
            (SurpriseDialog.POPUP_NAME, typeof(SurpriseDialog)),
        };
        foreach (var (name, dialog) in popups)
        {
            var popup = rig.Ui.GetPopup(name);
            if (dialog != null) Assert.Contains(popup.Owner.Components, c => c.GetType() == dialog);
            var texts = new List<LocalizedText>();
            // Inactive children are included, so texts that start hidden are checked too.
            popup.Owner.GetComponentsInChildren(texts, includeInactive: true);
            Assert.NotEmpty(texts);
            foreach (var text in texts.Where(t => t.Term.Length > 0))
                Assert.True(table.Contains(text.Term), $"{name}: term '{text.Term}' has no English text");
            Assert.True(popup.Buttons.Count >= 2, $"{name} has {popup.Buttons.Count} buttons");
        }
        // Covers the whole run, including the start of the game and the round: a single line at
        // another level fails the test.
        Assert.DoesNotContain(rig.LogSink.Lines, l => l.Level != LogLevel.Information);
    }
}
