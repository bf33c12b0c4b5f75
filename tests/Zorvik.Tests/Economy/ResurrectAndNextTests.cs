/*
 * Checks the two yes-or-no questions of a round: carry on for a video, and next level or restart.
 * Both dialogs answer through a stream that gives one value and completes, and the tests gather
 * this in the shared answer list and completion counter. Offer opens the resurrect dialog over
 * whichever video service a test passes in, either a scripted one or the real gate over the ad
 * SDK.
 */
using R3;
using Vextrel.AdService;
using Vextrel.AdService.Interfaces;
using Vextrel.AdService.Sdk;
using Zorvik.Economy;
using Zorvik.Rounds;

namespace Zorvik.Tests.Economy;

public sealed class ResurrectAndNextTests
{
    private readonly DialogKit _kit = new();
    private readonly List<bool> _answers = new();
    private int _completions;

    private ResurrectDialog Offer(IRewardedVideoService video)
    {
        // The video has to be registered before the dialog is created, because the dialog is
        // served from this injector.
        _kit.Injector.Add(video);
        var dialog = _kit.Dialog<ResurrectDialog>(ResurrectDialog.POPUP_NAME);
        // Completions are counted apart from the values, so a stream that answers but never ends,
        // or ends twice, is noticed.
        dialog.TryResurrect().Subscribe(_answers.Add, _ => _completions++);
        _kit.Wait();
        return dialog;
    }

    [Fact]
    public void Restart_answers_false_once_and_closes_the_offer()
    {
        var dialog = Offer(new ScriptedVideo());
        Assert.True(dialog.restart!.Click());
        // The first answer locks both buttons at once, before the popup has had time to close.
        Assert.False(dialog.restart.Click());
        Assert.False(dialog.resurrect!.Click());
        _kit.Wait();

        Assert.Equal(new[] { false }, _answers);
        Assert.Equal(1, _completions);
        Assert.True(dialog.Owner.IsDestroyed);
    }

    [Fact]
    public void With_the_gate_a_press_resurrects_at_once_and_a_quick_second_press_changes_nothing()
    {
        var sdk = new AdMediationSdk(_kit.Runtime.Clock.TimeProvider, _kit.Runtime.Log);
        var gate = new AdStatisticService(new AdMediationRewardedVideoService(sdk), _kit.Runtime.Clock, _kit.Runtime.Log);
        sdk.Init("5f3a9c1e", new[] { AdMediationSdk.RewardedVideo });
        // The extra tenth of a second takes the clock past the end of loading.
        _kit.Wait(AdMediationSdk.LoadTime.TotalSeconds + 0.1);
        var dialog = Offer(gate);
        Assert.True(gate.IsLoaded.CurrentValue);

        Assert.True(dialog.resurrect!.Click());
        Assert.False(dialog.resurrect.Click());

        Assert.Equal(new[] { true }, _answers);
        Assert.Equal(1, _completions);
        // No frame ran after the press, so the reward carries the current time exactly.
        Assert.Equal((float)_kit.Runtime.Clock.Time, gate.LastShownTime);
        Assert.False(dialog.popup!.IsShown);
    }

    [Fact]
    public void A_video_without_its_reward_leaves_the_offer_open_for_another_press()
    {
        var video = new ScriptedVideo();
        // Queues a single failure; the second press finds the queue empty and is rewarded.
        video.Outcomes.Enqueue(false);
        var dialog = Offer(video);

        Assert.True(dialog.resurrect!.Click());
        Assert.Empty(_answers);
        Assert.True(dialog.popup!.IsShown);

        Assert.True(dialog.resurrect.Click());
        Assert.Equal(new[] { true }, _answers);
        // Each accepted press asks for a video of its own, the failed one included.
        Assert.Equal(new[] { AdPlacements.RESURRECT, AdPlacements.RESURRECT }, video.Placements);
    }

    [Fact]
    public void Carrying_on_can_be_pressed_only_while_a_video_is_loaded()
    {
        var video = new ScriptedVideo();
        video.SetLoaded(false);
        var dialog = Offer(video);

        Assert.False(dialog.resurrect!.Click());
        // A refused press must not reach the video service at all.
        Assert.Empty(video.Placements);
        video.SetLoaded(true);
        Assert.True(dialog.resurrect.Click());
        Assert.Equal(new[] { true }, _answers);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void The_next_level_choice_answers_by_its_button_and_closes(int button, bool expected)
    {
        var choose = new ChooseNextDialog(_kit.Ui);
        choose.ChooseNext().Subscribe(_answers.Add, _ => _completions++);
        _kit.Wait();
        // This dialog is handed the UI directly and exposes no buttons here, so its popup is found
        // as the topmost one.
        var popup = _kit.Ui.TopPopup!;
        Assert.Equal(ChooseNextDialog.POPUP_NAME, popup.PopupName);

        Assert.True(popup.Buttons[button].Click());
        // 1 - button is the other choice: after button 0 it tries 1, and after 1 it tries 0. It
        // must be dead once an answer is given.
        Assert.False(popup.Buttons[1 - button].Click());
        _kit.Wait();

        Assert.Equal(new[] { expected }, _answers);
        Assert.Equal(1, _completions);
        Assert.True(popup.Owner.IsDestroyed);
    }
}
