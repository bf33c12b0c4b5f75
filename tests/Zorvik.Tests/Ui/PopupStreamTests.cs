/*
 * Checks the streams that wrap a popup's life. Subscribing shows the popup, and once it has hidden
 * the stream gives one value and ends. The value comes from a result function or, with
 * ShowAndOkAsObservable, tells whether the first button closed the popup. Disposing the
 * subscription early hides the popup without a value. Tests that use the animation run half a
 * second of frames for it; the others hide without animation and get their result at once.
 */
using R3;
using Zorvik.Engine.UI;
using Zorvik.Ui;

namespace Zorvik.Tests.Ui;

public class PopupStreamTests
{
    private static (UiTestKit Kit, Popup Popup) Ask()
    {
        var kit = new UiTestKit();
        kit.Layout(UiTestKit.AskPopup);
        return (kit, kit.Ui.GetPopup("Ask"));
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void Show_and_ok_tells_whether_the_first_button_closed_the_popup(int pressed, bool expected)
    {
        var (kit, popup) = Ask();
        var results = new List<bool>();
        var completed = false;
        popup.ShowAndOkAsObservable().Subscribe(results.Add, _ => completed = true);
        Assert.True(popup.IsShown);
        // Lets the show animation finish first, so that the button's centre is read and clicked at
        // its final place.
        kit.Runtime.RunSeconds(0.5);

        var button = UiTestKit.CenterOf(popup.Buttons[pressed]);
        kit.Drag(button, button);
        Assert.Empty(results); // only once the hide has finished
        kit.Runtime.RunSeconds(0.5);

        Assert.Equal(new[] { expected }, results);
        Assert.True(completed);
        Assert.False(popup.IsShown);
    }

    [Fact]
    public void A_popup_hidden_by_other_means_gives_false()
    {
        var (kit, popup) = Ask();
        var results = new List<bool>();
        popup.ShowAndOkAsObservable().Subscribe(results.Add);
        // No button was pressed, so the answer must be false. Without animation it is there as
        // soon as Hide returns.
        popup.Hide(animated: false);
        Assert.Equal(new[] { false }, results);
    }

    [Fact]
    public void Disposing_before_the_end_hides_the_popup_and_delivers_nothing()
    {
        var (kit, popup) = Ask();
        var events = new List<string>();
        var subscription = popup.ShowAsObservable().Subscribe(_ => events.Add("value"), _ => events.Add("end"));
        kit.Runtime.RunSeconds(0.5);
        Assert.True(popup.IsShown);

        subscription.Dispose();
        // IsShown turns false at once, but the object becomes inactive only when the hide
        // animation is over, hence the frames run before the next check.
        Assert.False(popup.IsShown);
        kit.Runtime.RunSeconds(0.5);
        Assert.False(popup.Owner.ActiveSelf);
        Assert.Empty(events);
    }

    [Fact]
    public void A_result_function_that_throws_fails_the_stream()
    {
        var (kit, popup) = Ask();
        Exception? error = null;
        var values = 0;
        // The function runs when the popup hides, not on subscribing. Its exception must come out
        // as the stream's failed result and not be thrown from Hide, which would break off the
        // test.
        popup.ShowAsObservable<int>(() => throw new InvalidOperationException("boom"))
            .Subscribe(_ => values++, r => error = r.Exception);
        popup.Hide(animated: false);
        Assert.Equal(0, values);
        Assert.Equal("boom", Assert.IsType<InvalidOperationException>(error).Message);
    }

    [Fact]
    public void The_latest_call_owns_the_hide_action_and_a_later_hide_leaves_an_ended_stream_alone()
    {
        var (kit, popup) = Ask();
        var first = new List<int>();
        var second = new List<int>();
        var firstStream = popup.ShowAsObservable(() => 1);
        // The second stream takes over the popup's single hide action, so the first gets nothing
        // when the popup closes.
        var secondStream = popup.ShowAsObservable(() => 2);
        firstStream.Subscribe(first.Add);
        secondStream.Subscribe(second.Add);
        popup.Hide(animated: false);
        // Shown directly this time, without a stream. The second stream has already ended, so the
        // next hide must not give it another 2.
        popup.Show(animated: false);
        popup.Hide(animated: false);

        Assert.Empty(first);
        Assert.Equal(new[] { 2 }, second);
    }
}
