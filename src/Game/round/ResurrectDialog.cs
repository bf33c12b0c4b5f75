using R3;
using Vextrel.AdService.Interfaces;
using Zorvik.Economy;
using Zorvik.Engine.Scene;
using Zorvik.Engine.UI;

namespace Zorvik.Rounds;

/// <summary>
/// After a death with resurrections left: carry on from here for a video, or start the level
/// again. Lives on the "Resurrect" popup. The carry-on button can be pressed only while a video is
/// loaded; a video that brings no reward leaves the offer open.
/// </summary>
public sealed class ResurrectDialog : Component
{
    public const string POPUP_NAME = "Resurrect";

    public UiButton? resurrect;
    public UiButton? restart;
    public Popup? popup;

    /// <summary>Pops up for a moment when the resurrection is granted (optional).</summary>
    public SceneObject? rewardFlash;

    private IRewardedVideoService? _rewardedVideoService;

    public void Init(IRewardedVideoService rewardedVideoService)
    {
        _rewardedVideoService = rewardedVideoService;
        CheckReady();
        var button = resurrect!;
        rewardedVideoService.IsLoaded
            .Subscribe(button, static (loaded, b) => b.Interactable = loaded)
            .AddTo(button.Owner);
    }

    /// <summary>
    /// Opens the offer when subscribed: true when the resurrection was taken, false when the player
    /// chose to restart. One value, then completion, and the popup hides.
    /// </summary>
    public Observable<bool> TryResurrect() =>
        Observable.Create<bool, ResurrectDialog>(this, static (observer, self) => self.Open(observer));

    private IDisposable Open(Observer<bool> observer)
    {
        CheckReady();
        var popup = this.popup!;
        var video = _rewardedVideoService!;
        var restarts = restart!.OnClick.Select(static _ => false);
        var resurrections = resurrect!.OnClick
            .SelectMany(_ => video.Show(AdPlacements.RESURRECT).FailureAsNoReward())
            .Select(static _ => true);
        var wiring = new CompositeDisposable();
        // Ended before an answer (the round quit meanwhile): the question goes, and its popup with it.
        Disposable.Create(popup, static p => p.Hide()).AddTo(wiring);
        restarts.Merge(resurrections)
            .Take(1)
            .Do(this, static (answer, self) =>
            {
                if (answer) self.Celebrate();
            })
            .AnswerOnceThenClose(observer, wiring, popup);
        popup.Show();
        return wiring;
    }

    // The popup closes at once, so the moment and its sound live on the flash, which outlives it.
    private void Celebrate()
    {
        if (rewardFlash == null) return;
        RewardFlash.Play(rewardFlash, Scene.Runtime.Tweens, outlivePopup: true);
        new DialogSfx(rewardFlash).Play(DialogSfx.Reward);
    }

    private void CheckReady()
    {
        if (_rewardedVideoService == null)
            throw new InvalidOperationException($"ResurrectDialog on '{Owner.Name}' was created without the reward gate; the composition must inject it");
        if (resurrect == null || restart == null || popup == null)
            throw new InvalidOperationException($"ResurrectDialog on '{Owner.Name}' needs resurrect, restart and popup set in the layout");
    }
}
