using R3;
using Zorvik.Economy;
using Zorvik.Engine.UI;

namespace Zorvik.Rounds;

/// <summary>
/// After the rewards of a finished round: on to the next level (the popup's first button) or the
/// same level again (its second). Fetches a fresh "ChooseNext" popup for every question.
/// </summary>
public sealed class ChooseNextDialog
{
    public const string POPUP_NAME = "ChooseNext";

    private readonly UiSystem _ui;

    public ChooseNextDialog(UiSystem ui)
    {
        _ui = ui;
    }

    /// <summary>Asks when subscribed: true for the next level, false for a restart; one value, then completion.</summary>
    public Observable<bool> ChooseNext() => ChooseNext(null);

    /// <summary>As <see cref="ChooseNext()"/>, with the screen telling how the round went.</summary>
    public Observable<bool> ChooseNext(RoundResult? result) =>
        Observable.Create<bool, (ChooseNextDialog Self, RoundResult? Result)>((this, result), static (observer, s) => s.Self.Ask(observer, s.Result));

    private IDisposable Ask(Observer<bool> observer, RoundResult? result)
    {
        var popup = _ui.GetPopup(POPUP_NAME);
        if (result != null) popup.Owner.GetComponentInChildren<RoundResultView>(includeInactive: true)?.Show(result);
        var buttons = popup.Buttons;
        if (buttons.Count < 2)
        {
            popup.Owner.Destroy();
            observer.OnCompleted(Result.Failure(new InvalidOperationException(
                $"popup '{POPUP_NAME}' needs two buttons (next level, restart), not {buttons.Count}")));
            return Disposable.Empty;
        }
        var wiring = new CompositeDisposable();
        // Ended before an answer (the round quit meanwhile): the question goes, and its popup with it.
        Disposable.Create(popup, static p => p.Hide()).AddTo(wiring);
        buttons[0].OnClick.Select(static _ => true)
            .Merge(buttons[1].OnClick.Select(static _ => false))
            .AnswerOnceThenClose(observer, wiring, popup);
        popup.Show();
        return wiring;
    }
}
