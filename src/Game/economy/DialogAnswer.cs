using R3;
using Zorvik.Engine.UI;

namespace Zorvik.Economy;

/// <summary>How every reward dialog ends: the first answer goes to the caller, then the dialog's wiring ends and its popup closes.</summary>
internal static class DialogAnswer
{
    public static void AnswerOnceThenClose<T>(this Observable<T> answers, Observer<T> observer, CompositeDisposable wiring, Popup popup) =>
        answers.Take(1)
            .Subscribe((observer, wiring, popup), static (answer, s) =>
            {
                s.observer.OnNext(answer);
                s.observer.OnCompleted();
                s.wiring.Dispose();
                s.popup.Hide();
            })
            .AddTo(wiring);
}
