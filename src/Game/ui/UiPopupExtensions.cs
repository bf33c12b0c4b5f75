using R3;
using Zorvik.Engine.Scene;
using Zorvik.Engine.UI;

namespace Zorvik.Ui;

/// <summary>Shows a popup as a stream that delivers once the popup has been hidden.</summary>
public static class UiPopupExtensions
{
    /// <summary>One valueless event when the popup's hide has finished, then completion.</summary>
    public static Observable<Unit> ShowAsObservable(this Popup popup) => popup.ShowAsObservable(() => Unit.Default);

    /// <summary>
    /// Replaces the popup's hide-finished action now; subscribing shows the popup; when its hide
    /// finishes, the stream delivers <paramref name="result"/>() and completes (or fails with what it
    /// threw). Disposing the subscription before that hides the popup and delivers nothing.
    /// </summary>
    public static Observable<T> ShowAsObservable<T>(this Popup popup, Func<T> result)
    {
        ArgumentNullException.ThrowIfNull(popup);
        ArgumentNullException.ThrowIfNull(result);
        var subject = new Subject<T>();
        var ended = false;
        popup.HideFinishedAction = () =>
        {
            // After the stream has ended, later hides of the same popup leave it alone.
            if (ended) return;
            ended = true;
            T value;
            try
            {
                value = result();
            }
            catch (Exception ex)
            {
                subject.OnCompleted(Result.Failure(ex));
                return;
            }
            subject.OnNext(value);
            subject.OnCompleted();
        };
        return Observable.Create<T, (Subject<T> Subject, Popup Popup, Func<bool> Ended)>((subject, popup, () => ended), static (observer, state) =>
        {
            var subscription = state.Subject.Subscribe(observer);
            state.Popup.Show(animated: true);
            return Disposable.Create(() =>
            {
                subscription.Dispose();
                if (!state.Ended()) state.Popup.Hide(animated: true);
            });
        });
    }

    /// <summary>
    /// True when the popup was last closed with its first button (OK), false when with another of
    /// its buttons or by other means. The buttons are wired at once; the wiring ends with the OK button.
    /// </summary>
    public static Observable<bool> ShowAndOkAsObservable(this Popup popup)
    {
        ArgumentNullException.ThrowIfNull(popup);
        var buttons = popup.Buttons;
        if (buttons.Count == 0) throw new InvalidOperationException($"popup '{popup.PopupName}' has no buttons, so it has no OK button");
        var okPressed = false;
        var ok = buttons[0];
        foreach (var other in buttons)
        {
            if (other == ok) continue;
            other.OnClick.Take(1).Subscribe(_ =>
            {
                okPressed = false;
                popup.Hide(animated: true);
            }).AddTo(ok);
        }
        ok.OnClick.Subscribe(_ =>
        {
            okPressed = true;
            popup.Hide(animated: true);
        }).AddTo(ok);
        return popup.ShowAsObservable(() => okPressed);
    }
}
