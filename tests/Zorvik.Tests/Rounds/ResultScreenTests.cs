/*
 * Checks the star count on its own, then plays level 2 from the intro to the choice of the next
 * level and compares the result screen with what happened in the run. A sampler subscribed before
 * the round starts notes the visible popups each frame while the test presses through the dialogs.
 * The notes are checked at the end, for overlap and for order. PressEither handles the dialogs
 * whose usable button depends on their state.
 */
using R3;
using Zorvik.Engine.UI;
using Zorvik.Rounds;

namespace Zorvik.Tests.Rounds;

/// <summary>What the player is shown after the finish of a round with its stories: one dialog at a time, and a result that agrees with the run.</summary>
public class ResultScreenTests
{
    /// <summary>
    /// A won run gives 3 stars less one for each fall, but no fewer than 1: 5 falls would make -2
    /// and still give 1. A lost story gives 0 whatever the falls.
    /// </summary>
    [Theory]
    [InlineData(true, 0, 3)]
    [InlineData(true, 1, 2)]
    [InlineData(true, 2, 1)]
    [InlineData(true, 5, 1)]
    [InlineData(false, 0, 0)]
    [InlineData(false, 3, 0)]
    public void Stars_count_the_falls_of_a_won_run_and_a_lost_story_has_none(bool won, int deaths, int stars) =>
        Assert.Equal(stars, new RoundResult(won, deaths).Stars);

    [Theory]
    [InlineData(false, 0)]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void After_the_finish_the_dialogs_come_one_at_a_time_and_the_result_screen_tells_what_happened(bool storyLost, int falls)
    {
        using var rig = new GameRig(level: 2);
        var ui = rig.Runtime.Ui;
        var onScreen = new List<string>();
        var mostAtOnce = 0;
        using var sampler = Observable.EveryUpdate(rig.Runtime.Clock.Frames).Subscribe(_ =>
        {
            // A popup that is fading in or out counts as visible while its visibility is above
            // zero, so two dialogs that overlap only in their transitions are caught too.
            var visible = ui.OpenPopups.Where(p => p.Owner.ActiveInHierarchy && p.VisibilityValue > 0f).Select(p => p.PopupName).ToList();
            mostAtOnce = Math.Max(mostAtOnce, visible.Count);
            foreach (var name in visible)
                if (onScreen.Count == 0 || onScreen[^1] != name) onScreen.Add(name);
        });
        rig.Game.StartRound.Execute();
        rig.RunUntilState(Round.State.Running, 20);
        for (var i = 0; i < falls; i++)
        {
            rig.Kill();
            rig.RunUntilState(Round.State.ResurrectMenu, 2);
            rig.Press("Resurrect", 0);
            rig.RunUntilState(Round.State.Running, 2);
        }
        // The intro's first answer wins this level's story; another answer loses it.
        if (storyLost) rig.Dialogue.SetVariable(LevelStoryTeller.DECISION_VARIABLE, 2);
        rig.Round.NotifyRound(Round.Event.FinishReached);
        rig.Press("DoubleCoins", 1, 20);
        PressEither(rig, "GiftDialog", 1, 2);
        // The surprise may or may not come before the choice, so the wait accepts either and the
        // next line deals with the surprise only if it is there.
        rig.RunUntil(() => ui.TopPopup?.PopupName is "ChooseNext" or "SurpriseDialog", 5, "the choice or the surprise");
        if (ui.TopPopup!.PopupName == "SurpriseDialog") PressEither(rig, "SurpriseDialog", 1, 1);
        rig.RunUntil(() => ui.TopPopup is { PopupName: "ChooseNext", IsAnimating: false }, 5, "the result screen");

        var view = ui.TopPopup!.Owner.GetComponentInChildren<RoundResultView>(includeInactive: true)!;
        Assert.Equal(storyLost ? "result_defeat_title" : "result_win_title", view.title!.Term);
        Assert.Equal(!storyLost, view.starsRow!.ActiveInHierarchy);
        // Stars are told apart by colour: one fall leaves 3 - 1 = 2 in the earned colour.
        var lit = view.stars.Count(s => s.Color == view.earnedColor);
        Assert.Equal(storyLost ? 0 : 3 - falls, lit);
        Assert.Equal(storyLost ? "result_defeat_caption" : falls == 0 ? "result_no_falls" : "result_one_fall", view.caption!.Term);
        // A brace left in the shown text would mean a placeholder that was not filled in, such as
        // the one for a number.
        Assert.DoesNotContain("{", view.caption.Value);

        rig.Press("ChooseNext", 0);
        // Exactly 1 also proves that the sampler saw something; with no popup noted the figure
        // would be 0.
        Assert.Equal(1, mostAtOnce);
        var afterFinish = onScreen.SkipWhile(n => n != "Conversation").Where(n => n != "Resurrect").ToList();
        Assert.Equal(new[] { "Conversation", "DoubleCoins", "GiftDialog" }, afterFinish.Take(3));
        // Only the first three names and the last are fixed, because the surprise may stand
        // between them.
        Assert.Equal("ChooseNext", afterFinish[^1]);
    }

    /// <summary>Presses whichever of two buttons the dialog offers first (a gift not yet full closes, a full one is declined).</summary>
    private static void PressEither(GameRig rig, string popupName, int first, int second)
    {
        // Set inside the wait's condition and read after it. It stays -1 until a button can be
        // used, and that keeps the wait going.
        var at = -1;
        rig.RunUntil(() =>
        {
            var popup = rig.Runtime.Ui.TopPopup;
            // With no popup on top the name compares as null, which differs too, so the wait goes
            // on.
            if (popup?.PopupName != popupName || popup.IsAnimating) return false;
            at = popup.Buttons[first].IsInteractableInHierarchy ? first : popup.Buttons[second].IsInteractableInHierarchy ? second : -1;
            return at >= 0;
        }, 5, $"a way out of {popupName}");
        rig.Press(popupName, at);
    }
}
