/*
 * Exercises popup showing, hiding, stacking, queueing and layout copying in a headless runtime.
 * Most tests begin with KitWithAsk, which loads the shared Ask layout with a ProbeDialog spliced
 * in, then fetch copies with GetPopup and step the runtime by frames or seconds. Time moves only
 * in those steps, so an assertion right after Show or Hide sees what the call did at once, and one
 * after a run sees where the animation ended. The probe components keep what the layout and the
 * injector gave them, so that tests can read it back.
 */
using R3;
using Zorvik.Engine.Scene;
using Zorvik.Engine.UI;

namespace Zorvik.Tests.Ui;

public sealed class ProbeService
{
    public string Name { get; init; } = "probe";
}

/// <summary>A dialog component as the game writes them: layout-set fields, collaborators through Init.</summary>
public sealed class ProbeDialog : Component
{
    /// <summary>
    /// Both references are set from paths in the layout: "Panel/Buttons/Ok" for the button and "."
    /// for the popup on the component's own object.
    /// </summary>
    public UiButton okButton = null!;
    public Popup popup = null!;
    public string? injectedName;
    /// <summary>
    /// Recorded inside Init, because looking at the fields after the fetch could not tell whether
    /// they were set before or after injection.
    /// </summary>
    public bool fieldsSetBeforeInit;

    /// <summary>
    /// The service comes from the TestInjector. KitWithAsk adds one named "svc", so finding the
    /// default "probe" here would mean another instance was passed.
    /// </summary>
    public void Init(ProbeService service)
    {
        injectedName = service.Name;
        fieldsSetBeforeInit = okButton != null && popup != null;
    }
}

/// <summary>One field of each kind a layout sets: literals, a value read as JSON, and references into the copy.</summary>
public sealed class FieldKindsProbe : Component
{
    public string label = "";
    public float? weight;
    public Zorvik.Engine.Rendering.Rgba tint;
    public System.Numerics.Vector2 offset;
    public UiTextAlign align;
    /// <summary>
    /// A list can be changed after the copy is made, so this is the field that would give away a
    /// value shared between copies.
    /// </summary>
    public List<int> steps = new();
    public SceneObject? self;
    public UiButton? ok;
}

public class PopupTests
{
    /// <summary>
    /// Splices a components entry into the Ask layout by replacing the text that opens its popup
    /// entry. That text occurs once in AskPopup, and the replacement ends with it again, so the
    /// JSON stays balanced; changing its spacing in AskPopup would make the replacement silently do
    /// nothing.
    /// </summary>
    private static UiTestKit KitWithAsk()
    {
        var kit = new UiTestKit(new TestInjector().Add(new ProbeService { Name = "svc" }));
        // The layout names the component by this string, so the name here and the "type" in the
        // JSON must stay equal.
        kit.Ui.Components.Register<ProbeDialog>("ProbeDialog");
        kit.Layout(UiTestKit.AskPopup.Replace("\"popup\": {", "\"components\": [ { \"type\": \"ProbeDialog\", \"fields\": { \"okButton\": \"Panel/Buttons/Ok\", \"popup\": \".\" } } ],\n\"popup\": {"));
        return kit;
    }

    [Fact]
    public void Show_and_hide_report_rising_then_falling_visibility_and_run_the_hide_action_once_at_the_end()
    {
        var kit = KitWithAsk();
        var popup = kit.Ui.GetPopup("Ask");
        var seen = new List<float>();
        var finished = new List<float>();
        popup.VisibilityChanged.Subscribe(seen.Add).AddTo(popup);
        // Stores the visibility at the moment the action runs, so the later comparison with a
        // single 0 proves both that it ran once and that the fade was over by then.
        popup.HideFinishedAction = () => finished.Add(popup.VisibilityValue);

        Assert.False(popup.Owner.ActiveSelf);
        popup.Show();
        Assert.True(popup.IsShown);
        kit.Runtime.RunSeconds(0.5);
        Assert.NotEmpty(seen);
        // The lower bound keeps 0 out: a show must not report the hidden value it starts from.
        Assert.All(seen, v => Assert.InRange(v, 0.0001f, 1f));
        // Comparing with a sorted copy proves the values never fall, while still allowing two
        // equal ones in a row.
        Assert.Equal(seen.OrderBy(v => v), seen);
        Assert.Equal(1f, seen[^1]);
        Assert.Empty(finished);

        // Marks where the show's values end, so the hide's values can be cut out of the same list.
        var showCount = seen.Count;
        popup.Hide();
        Assert.False(popup.IsShown);
        kit.Runtime.RunSeconds(0.5);
        var hiding = seen.Skip(showCount).ToList();
        // An instant hide would report a single 0, so more than two values prove that it faded.
        Assert.True(hiding.Count > 2);
        Assert.Equal(hiding.OrderByDescending(v => v), hiding);
        Assert.Equal(0f, hiding[^1]);
        Assert.Equal(new[] { 0f }, finished);
        Assert.False(popup.Owner.ActiveSelf);

        // Hiding what is hidden changes nothing.
        popup.Hide();
        kit.Runtime.RunFrames(3);
        Assert.Single(finished);
    }

    [Fact]
    public void Without_time_passing_an_instant_show_and_hide_complete_at_once()
    {
        var kit = KitWithAsk();
        var popup = kit.Ui.GetPopup("Ask");
        var seen = new List<float>();
        var finished = 0;
        popup.VisibilityChanged.Subscribe(seen.Add).AddTo(popup);
        popup.HideFinishedAction = () => finished++;

        popup.Show(animated: false);
        // No frame has run yet, so the value 1 was reported inside the Show call itself, with no
        // steps before it.
        Assert.Equal(new[] { 1f }, seen);
        Assert.Same(popup, kit.Ui.TopPopup);
        popup.Hide(animated: false);
        Assert.Equal(new[] { 1f, 0f }, seen);
        Assert.Equal(1, finished);
        Assert.Null(kit.Ui.TopPopup);
    }

    /// <summary>A popup or view hidden in the frame it was shown, before its show took a step, still finishes its hide.</summary>
    [Fact]
    public void Hidden_before_its_show_took_a_step_a_popup_or_view_still_finishes_hiding()
    {
        var kit = KitWithAsk();
        var popup = kit.Ui.GetPopup("Ask");
        var finished = 0;
        popup.HideFinishedAction = () => finished++;
        popup.Show();
        popup.Hide();
        // No frame ran between Show and Hide, so the popup never became visible. The hide must
        // still run its action, switch the object off and give up the top place.
        kit.Runtime.RunFrames(2);
        Assert.Equal(1, finished);
        Assert.False(popup.Owner.ActiveSelf);
        Assert.Null(kit.Ui.TopPopup);

        var view = kit.Runtime.Scene.CreateObject("View").AddComponent(new UiView { Category = "Probe" });
        // Switched off first so that the view's Show starts from an inactive object, as a fetched
        // popup's does.
        view.Owner.SetActive(false);
        view.Show();
        view.Hide();
        kit.Runtime.RunFrames(2);
        Assert.False(view.Owner.ActiveSelf);
    }

    [Fact]
    public void While_the_game_is_paused_a_show_completes_on_the_next_frame()
    {
        var kit = KitWithAsk();
        var popup = kit.Ui.GetPopup("Ask");
        kit.Runtime.Clock.SetPaused(true);
        popup.Show();
        // Game time stands still, so a fade that waited for it would never end. One frame must be
        // enough to reach full visibility and to let the buttons take clicks.
        kit.Runtime.RunFrames(1);
        Assert.Equal(1f, popup.VisibilityValue);
        Assert.True(popup.Buttons[0].Click());
    }

    [Fact]
    public void Each_fetch_is_a_fresh_instance_whose_components_are_injected_after_their_fields_are_set()
    {
        var kit = KitWithAsk();
        var first = kit.Ui.GetPopup("Ask");
        var second = kit.Ui.GetPopup("Ask");

        Assert.NotSame(first, second);
        Assert.NotSame(first.Owner, second.Owner);
        Assert.Same(kit.Ui.PopupCanvas.Owner, first.Owner.Parent);
        foreach (var popup in new[] { first, second })
        {
            var dialog = popup.Owner.GetComponent<ProbeDialog>()!;
            Assert.Equal("svc", dialog.injectedName);
            Assert.True(dialog.fieldsSetBeforeInit);
            // Checked for both copies, because a reference resolved only once would leave the
            // second dialog pointing into the first popup.
            Assert.Same(popup, dialog.popup);
            Assert.Same(popup.Buttons[0], dialog.okButton);
            Assert.Equal(new[] { "Ok", "Cancel" }, popup.Buttons.Select(b => b.Owner.Name));
        }
        // Two fetches give two injected dialogs, so loading the layout did not inject one of its
        // own.
        Assert.Equal(2, kit.Injector.Injected.OfType<ProbeDialog>().Count());
    }

    [Fact]
    public void A_popup_with_destroy_on_hide_goes_away_after_its_hide_and_its_button_streams_complete()
    {
        var kit = KitWithAsk();
        var popup = kit.Ui.GetPopup("Ask");
        popup.DestroyOnHide = true;
        var completed = false;
        // The second callback is the stream's completion. It should come from the popup being
        // destroyed, as nothing here ends the subscription.
        popup.Buttons[0].OnClick.Subscribe(_ => { }, _ => completed = true);
        popup.Show(animated: false);
        // This hide is animated, so the object is destroyed only after the run below and not
        // within the call.
        popup.Hide();
        kit.Runtime.RunSeconds(0.5);
        Assert.True(popup.Owner.IsDestroyed);
        Assert.True(completed);
    }

    [Fact]
    public void The_latest_popup_is_on_top_and_its_backdrop_keeps_presses_from_the_one_below()
    {
        var kit = KitWithAsk();
        var lower = kit.Ui.GetPopup("Ask");
        var upper = kit.Ui.GetPopup("Ask");
        var lowerClicks = 0;
        var upperClicks = 0;
        lower.Buttons[0].OnClick.Subscribe(_ => lowerClicks++).AddTo(lower);
        upper.Buttons[0].OnClick.Subscribe(_ => upperClicks++).AddTo(upper);
        upper.Show(animated: false);
        // The names tell the order of fetching, not of stacking: the popup shown last is on top,
        // so "lower" now covers "upper".
        lower.Show(animated: false);
        Assert.Same(lower, kit.Ui.TopPopup);
        // Showing a popup that is already up does not raise it, so "lower" keeps the top place.
        upper.Show(animated: false);
        Assert.Same(lower, kit.Ui.TopPopup);

        // Hiding and showing again is what changes the order. It goes to upper, then back to
        // lower, which is on top for the press.
        lower.Hide(animated: false);
        upper.Show(animated: false);
        lower.Show(animated: false);
        // Both copies share one layout, so their Ok buttons lie at the same point. Aiming at the
        // upper one's button must click only the one drawn over it, giving (1, 0).
        var ok = UiTestKit.CenterOf(upper.Buttons[0]);
        kit.Drag(ok, ok);
        Assert.Equal((1, 0), (lowerClicks, upperClicks));

        // A press on the lower popup's empty backdrop is the UI's, not the game's.
        kit.Pointer(new System.Numerics.Vector2(20, 20), down: true);
        Assert.True(kit.Runtime.Input.PointerCapturedByUi);
        Assert.Equal(0, kit.Runtime.Input.TouchCount);
        kit.Pointer(new System.Numerics.Vector2(20, 20), down: false);
    }

    [Fact]
    public void One_at_a_time_a_popup_waits_until_the_one_before_has_gone_and_the_order_is_kept()
    {
        var kit = KitWithAsk();
        kit.Ui.OnePopupAtATime = true;
        var (first, second, third) = (kit.Ui.GetPopup("Ask"), kit.Ui.GetPopup("Ask"), kit.Ui.GetPopup("Ask"));
        var thirdFinished = 0;
        third.HideFinishedAction = () => thirdFinished++;
        var mostOnScreen = 0;
        // Samples on every frame and keeps the highest number of popups seen at once. Checking
        // only at the end would miss a short overlap while one closes and the next opens.
        using var sampler = Observable.EveryUpdate(kit.Runtime.Clock.Frames).Subscribe(_ =>
            mostOnScreen = Math.Max(mostOnScreen, new[] { first, second, third }.Count(p => p.Owner.ActiveInHierarchy && p.VisibilityValue > 0f)));

        first.Show();
        kit.Runtime.RunSeconds(0.5);
        second.Show();
        third.Show();
        // With the first popup up, both shows only join the queue: the popups wait and their
        // objects stay inactive.
        Assert.Equal((true, true), (second.IsWaiting, third.IsWaiting));
        Assert.False(second.Owner.ActiveSelf);
        Assert.Same(first, kit.Ui.TopPopup);

        first.Hide();
        // Three frames are shorter than the closing fade, so the first popup is still on its way
        // out here.
        kit.Runtime.RunFrames(3);
        Assert.True(second.IsWaiting, "the next opens only once the last has finished closing");
        kit.Runtime.RunSeconds(0.5);
        Assert.Same(second, kit.Ui.TopPopup);
        Assert.Equal(1f, second.VisibilityValue);
        Assert.True(third.IsWaiting);

        // Hiding a popup that never came up is done at once.
        third.Hide();
        Assert.Equal((false, 1), (third.IsWaiting, thirdFinished));
        second.Hide();
        // Third left the queue when it was hidden, so nothing opens after second closes.
        kit.Runtime.RunSeconds(0.5);
        Assert.Null(kit.Ui.TopPopup);
        Assert.False(third.Owner.ActiveSelf);
        // Exactly 1 also proves that the sampler saw a popup at all, which an upper limit alone
        // would not.
        Assert.Equal(1, mostOnScreen);
    }

    [Fact]
    public void A_closing_popup_takes_no_more_clicks()
    {
        var kit = KitWithAsk();
        var popup = kit.Ui.GetPopup("Ask");
        var clicks = 0;
        popup.Buttons[0].OnClick.Subscribe(_ => clicks++).AddTo(popup);
        popup.Show(animated: false);
        Assert.True(popup.Buttons[0].Click());
        popup.Hide();
        // No frame has run since Hide, so the button refuses clicks from the start of the fade,
        // while it is still on screen.
        Assert.False(popup.Buttons[0].Click());
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Every_copy_of_a_popup_gets_the_layout_values_its_own_references_and_nothing_shared_that_can_change()
    {
        var kit = new UiTestKit();
        kit.Ui.Components.Register<FieldKindsProbe>("FieldKindsProbe");
        // The same splice as in KitWithAsk, with a value for each field of the probe. The paths in
        // "self" and "ok" must resolve inside each copy.
        kit.Layout(UiTestKit.AskPopup.Replace("\"popup\": {", """
            "components": [ { "type": "FieldKindsProbe", "fields": { "label": "Hello", "weight": 2.5, "tint": "#FF000080",
              "offset": [3, 4], "align": "right", "steps": [1, 2], "self": ".", "ok": "Panel/Buttons/Ok" } } ],
            "popup": {
            """));

        var copies = new[] { kit.Ui.GetPopup("Ask"), kit.Ui.GetPopup("Ask"), kit.Ui.GetPopup("Ask") };
        var probes = copies.Select(p => p.Owner.GetComponent<FieldKindsProbe>()!).ToArray();
        // Done after all three copies exist. If they shared one list, the second and third would
        // read 1, 2, 3 as well.
        probes[0].steps.Add(3);

        for (var i = 0; i < copies.Length; i++)
        {
            var probe = probes[i];
            Assert.Equal("Hello", probe.label);
            Assert.Equal(2.5f, probe.weight);
            Assert.Equal(Zorvik.Engine.Rendering.Rgba.FromHex("#FF000080"), probe.tint);
            Assert.Equal(new System.Numerics.Vector2(3, 4), probe.offset);
            Assert.Equal(UiTextAlign.Right, probe.align);
            // Only the first copy may hold the added 3; the others keep the layout's 1, 2.
            Assert.Equal(i == 0 ? [1, 2, 3] : new[] { 1, 2 }, probe.steps);
            Assert.Same(copies[i].Owner, probe.self);
            Assert.Same(copies[i].Buttons[0], probe.ok);
        }
    }
}
