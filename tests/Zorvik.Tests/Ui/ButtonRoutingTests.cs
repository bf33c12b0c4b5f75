/*
 * Checks how the UI shares out pointer and key input: which button a click reaches, what is
 * hovered or focused, and whether a press belongs to the UI or to the game. Most tests build the
 * Menu layout through Setup, feed pointer positions to the UiTestKit and then read the state of
 * the buttons, the UI or the runtime's input. The point (640, 300) serves throughout as a spot
 * with no button under it. Other tests cover the order of canvases, scaling with the screen, keys
 * in a popup and hold areas.
 */
using System.Numerics;
using R3;
using Zorvik.Engine.Input;
using Zorvik.Engine.Scene;
using Zorvik.Engine.UI;

namespace Zorvik.Tests.Ui;

public class ButtonRoutingTests
{
    /// <summary>
    /// The four buttons sit in four corners so that none covers another. Positions count from the
    /// anchored corner: [-40, -40] at bottomRight puts the right and bottom edges 40 units inside
    /// the screen. Gift lies in a group that is not interactable and Hint in one that lets input
    /// pass, so both depend on their parent and not on settings of their own.
    /// </summary>
    private const string Menu = """
    {
      "name": "Menu",
      "children": [
        { "name": "Play", "rect": { "anchor": "bottomRight", "pos": [-40, -40], "size": [240, 100] }, "image": { "color": "#5BC236" }, "button": true,
          "children": [ { "name": "Label", "text": "Play" } ] },
        { "name": "Shop", "rect": { "anchor": "bottomLeft", "pos": [40, -40], "size": [240, 100] }, "image": { "color": "#3A8DE0" }, "button": true },
        { "name": "Faded", "opacity": { "interactable": false }, "children": [
          { "name": "Gift", "rect": { "anchor": "topLeft", "pos": [40, 40], "size": [200, 80] }, "button": true } ] },
        { "name": "Ghost", "opacity": { "blocksInput": false }, "children": [
          { "name": "Hint", "rect": { "anchor": "topRight", "pos": [-40, 40], "size": [200, 80] }, "button": true } ] }
      ]
    }
    """;

    /// <summary>Canvases are drawn and hit in their sort order, equal ones in the order they were made, also for one made late.</summary>
    [Fact]
    public void Canvases_keep_their_sort_order_and_their_making_order_among_equals()
    {
        var kit = new UiTestKit();
        // Whatever canvases the kit starts with are set aside here, so that the names compared
        // below are only those made by this test.
        var before = kit.Ui.Canvases.ToList();
        UiCanvas Make(string name, int order)
        {
            var canvas = kit.Runtime.Scene.CreateObject(name).AddComponent(new UiCanvas { SortOrder = order });
            // A frame runs after each canvas, so the next one joins a scene that is already
            // running and not one still being set up.
            kit.Runtime.Frame(1f / 60f);
            return canvas;
        }

        var made = new[] { Make("a", 5), Make("b", -3), Make("c", 5), Make("d", -3), Make("e", 0) };
        var late = Make("late", 5);

        var ours = kit.Ui.Canvases.Except(before).Select(c => c.Owner.Name);
        // The orders 5, -3, 5, -3, 0 and 5 sort to -3 (b, d), 0 (e) and 5 (a, c, late). Within one
        // order the canvas made first stays first, so "late" ends up behind "a" and "c".
        Assert.Equal(["b", "d", "e", "a", "c", "late"], ours);
        Assert.Equal(made.Length + 1 + before.Count, kit.Ui.Canvases.Count);
        var orders = kit.Ui.Canvases.Select(c => c.SortOrder).ToList();
        Assert.Equal(orders.Order(), orders);
    }

    private static (UiTestKit Kit, SceneObject Menu) Setup()
    {
        var kit = new UiTestKit();
        kit.Layout(Menu);
        return (kit, kit.Ui.InstantiateView("Menu"));
    }

    private static UiButton Button(SceneObject root, string name) => root.FindInHierarchy(name)!.GetComponent<UiButton>()!;

    /// <summary>
    /// In the last row Gift's own Interactable is true. It is the group around it that must stop
    /// the click.
    /// </summary>
    public static TheoryData<string, string, bool, int> Presses => new()
    {
        // button pressed, where released, interactable, expected clicks
        { "Play", "Play", true, 1 },
        { "Play", "Shop", true, 0 },
        { "Play", "nowhere", true, 0 },
        { "Play", "Play", false, 0 },
        { "Gift", "Gift", true, 0 },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void A_click_fires_only_for_a_press_and_release_on_the_same_interactable_button(string pressed, string released, bool interactable, int expected)
    {
        var (kit, menu) = Setup();
        var clicks = new Dictionary<string, int>();
        foreach (var name in new[] { "Play", "Shop", "Gift" })
        {
            clicks[name] = 0;
            Button(menu, name).OnClick.Subscribe(_ => clicks[name]++).AddTo(menu);
        }
        Button(menu, pressed).Interactable = interactable;
        var from = UiTestKit.CenterOf(Button(menu, pressed));
        var to = released == "nowhere" ? new Vector2(640, 300) : UiTestKit.CenterOf(Button(menu, released));

        kit.Drag(from, to);

        Assert.Equal(expected, clicks[pressed]);
        // Covers the button the pointer was released on as well: a press on Play let go over Shop
        // must click neither.
        Assert.Equal(0, clicks.Where(kv => kv.Key != pressed).Sum(kv => kv.Value));
    }

    [Fact]
    public void A_press_on_a_button_is_taken_from_the_game_until_release_but_a_press_elsewhere_is_a_touch()
    {
        var (kit, menu) = Setup();
        var play = UiTestKit.CenterOf(Button(menu, "Play"));

        kit.Pointer(play, down: true);
        Assert.True(kit.Runtime.Input.PointerCapturedByUi);
        Assert.Equal(0, kit.Runtime.Input.TouchCount);
        // Sliding off the button keeps the press the UI's.
        kit.Pointer(new Vector2(640, 300), down: true);
        Assert.Equal(0, kit.Runtime.Input.TouchCount);
        kit.Pointer(new Vector2(640, 300), down: false);
        Assert.False(kit.Runtime.Input.PointerCapturedByUi);

        // The same spot as in the slide above, but this time the press starts there and so counts
        // as a touch. Where a press begins decides whose it is, not where it moves.
        kit.Pointer(new Vector2(640, 300), down: true);
        Assert.Equal(1, kit.Runtime.Input.TouchCount);
        // A press through a group that lets input pass is the game's too.
        kit.Pointer(new Vector2(640, 300), down: false);
        kit.Pointer(UiTestKit.CenterOf(Button(menu, "Hint")), down: true);
        Assert.Equal(1, kit.Runtime.Input.TouchCount);
        kit.Pointer(new Vector2(640, 300), down: false);
    }

    [Fact]
    public void Hover_and_press_states_follow_the_pointer()
    {
        var (kit, menu) = Setup();
        var play = Button(menu, "Play");
        kit.Pointer(UiTestKit.CenterOf(play), down: false);
        Assert.Equal(UiButtonState.Hover, play.VisualState);
        kit.Pointer(UiTestKit.CenterOf(play), down: true);
        Assert.Equal(UiButtonState.Pressed, play.VisualState);
        // The pointer is still held but has left the button, which must then show neither Pressed
        // nor Hover.
        kit.Pointer(new Vector2(640, 300), down: true);
        Assert.Equal(UiButtonState.Normal, play.VisualState);
        kit.Pointer(new Vector2(640, 300), down: false);
        play.Interactable = false;
        Assert.Equal(UiButtonState.Disabled, play.VisualState);
    }

    /// <summary>
    /// The first text picks a case in the test's switch, so a new row needs a case with exactly the
    /// same text; without one nothing would change and Play would stay hovered. A null means that
    /// nothing is hovered afterwards. When Shop and Play share one place, Shop is expected to win;
    /// it is the later sibling in Menu.
    /// </summary>
    public static TheoryData<string, string?> ChangesUnderAStillPointer => new()
    {
        // what changes under the pointer resting on Play, what it hovers then
        { "a popup shows", null },
        { "Play moves away", null },
        { "Shop moves over Play", "Shop" },
        { "Play is made unusable", null },
        { "Play's button is switched off", null },
        { "Play is hidden", null },
        { "its group lets input pass", null },
        { "the screen grows", null },
    };

    [Theory]
    [MemberData(nameof(ChangesUnderAStillPointer))]
    public void The_hover_of_a_still_pointer_follows_the_UI_changing_beneath_it(string change, string? hovered)
    {
        var (kit, menu) = Setup();
        var play = Button(menu, "Play");
        var at = UiTestKit.CenterOf(play);
        kit.Pointer(at, down: false);
        // Reported a second time at the same place, so that the pointer is already at rest before
        // anything changes.
        kit.Pointer(at, down: false);
        Assert.Same(play, kit.Ui.Hovered);

        var playRect = play.Owner.GetComponent<UiRect>()!;
        switch (change)
        {
            case "a popup shows":
                kit.Layout(UiTestKit.AskPopup);
                kit.Ui.GetPopup("Ask").Show(animated: false);
                break;
            case "Play moves away":
                // Play is 240 units wide, so moving it by 400 takes it wholly away from a pointer
                // at its old centre.
                playRect.Position += new Vector2(-400f, 0f);
                break;
            case "Shop moves over Play":
                var shopRect = Button(menu, "Shop").Owner.GetComponent<UiRect>()!;
                // Anchor, pivot and position are copied together, because the position only has
                // meaning relative to the other two. With the position alone Shop would stay at
                // its left corner. Both buttons have the same size, so Shop then covers Play
                // exactly.
                shopRect.AnchorAt(playRect.AnchorMin);
                shopRect.Pivot = playRect.Pivot;
                shopRect.Position = playRect.Position;
                break;
            case "Play is made unusable":
                play.Interactable = false;
                break;
            case "Play's button is switched off":
                play.Enabled = false;
                break;
            case "Play is hidden":
                play.Owner.SetActive(false);
                break;
            case "its group lets input pass":
                // The group is added to the root of the menu, so it reaches Play through its
                // parent and leaves the button itself unchanged.
                menu.AddComponent(new OpacityGroup()).BlocksInput = false;
                break;
            case "the screen grows":
                // At 3840 by 2160 the scale is 3, so Play moves with its corner to x 3000 to 3720,
                // while the pointer stays at the pixel where the centre used to be.
                kit.Runtime.Input.ScreenWidth = 3840;
                kit.Runtime.Input.ScreenHeight = 2160;
                break;
        }
        // The position is the same as before, so a hover worked out only when the pointer moves
        // would still be the old one here.
        kit.Pointer(at, down: false);

        Assert.Equal(hovered, kit.Ui.Hovered?.Owner.Name);
        Assert.Equal(hovered == "Play", play.IsHovered);
    }

    [Fact]
    public void A_bound_command_runs_on_click_and_the_button_follows_its_availability()
    {
        var (kit, menu) = Setup();
        var play = Button(menu, "Play");
        // The command can run only while this property is true, and BindTo passes that on to the
        // button's Interactable, at once and on later changes.
        var available = new ReactiveProperty<bool>(false);
        var command = available.ToReactiveCommand();
        var runs = 0;
        command.Subscribe(_ => runs++);
        play.BindTo(command);

        Assert.False(play.Interactable);
        // A refused click returns false and must not run the command; the count of 1 at the end
        // comes from the drag alone.
        Assert.False(play.Click());
        available.Value = true;
        Assert.True(play.Interactable);
        kit.Drag(UiTestKit.CenterOf(play), UiTestKit.CenterOf(play));
        Assert.Equal(1, runs);
    }

    [Theory]
    [InlineData(800, 600)]
    [InlineData(1280, 720)]
    [InlineData(3840, 2160)]
    public void Corner_anchored_buttons_hug_their_corner_and_scale_with_the_screen(int width, int height)
    {
        var (kit, menu) = Setup();
        kit.Runtime.Input.ScreenWidth = width;
        kit.Runtime.Input.ScreenHeight = height;
        // The smaller ratio wins, so the layout fits in both directions. For 800 by 600 the ratios
        // are 0.625 and 0.833, so the scale is 0.625: Play's right edge lies at 800 - 25 = 775 and
        // its width is 150.
        var scale = MathF.Min(width / 1280f, height / 720f);
        var rect = Button(menu, "Play").Owner.GetComponent<UiRect>()!.ScreenRect;

        Assert.Equal(width - 40 * scale, rect.Right, 2);
        Assert.Equal(height - 40 * scale, rect.Bottom, 2);
        Assert.Equal(240 * scale, rect.Width, 2);
        // Whatever the screen, the click lands.
        var clicks = 0;
        Button(menu, "Play").OnClick.Subscribe(_ => clicks++).AddTo(menu);
        Assert.True(kit.Ui.PointerClick(rect.Center));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void In_a_popup_the_keys_move_the_focus_and_Enter_clicks_the_focused_button()
    {
        var kit = new UiTestKit();
        kit.Layout(UiTestKit.AskPopup);
        var popup = kit.Ui.GetPopup("Ask");
        var clicked = new List<string>();
        foreach (var b in popup.Buttons) b.OnClick.Subscribe(_ => clicked.Add(b.Owner.Name)).AddTo(popup);
        popup.Show(animated: false);
        kit.Runtime.RunFrames(1);

        Assert.Same(popup.Buttons[0], kit.Ui.Focused);
        kit.PressKey(Key.Right);
        Assert.Same(popup.Buttons[1], kit.Ui.Focused);
        Assert.True(kit.Ui.KeyHandled(Key.Right));
        // Enter clicks Cancel, to which Right has moved the focus. Tab then moves the focus to Ok,
        // and Space clicks that, which shows that both keys click.
        kit.PressKey(Key.Enter);
        kit.PressKey(Key.Tab);
        kit.PressKey(Key.Space);

        Assert.Equal(new[] { "Cancel", "Ok" }, clicked);
    }

    [Fact]
    public void Pointer_down_and_up_reach_a_hold_area_wherever_the_press_ends()
    {
        var kit = new UiTestKit();
        // The area is a strip along the left edge, 400 units wide. The press starts inside it at x
        // 100 and ends outside it at x 900; the up event must still arrive, or a control held down
        // would stay held.
        kit.Layout("""{ "name": "Pad", "children": [ { "name": "Left", "rect": { "anchor": "stretchLeft", "size": [400, 0] }, "pointerArea": true } ] }""");
        var pad = kit.Ui.InstantiateView("Pad").FindChild("Left")!.GetComponent<UiPointerArea>()!;
        var events = new List<string>();
        pad.OnPointerDown.Subscribe(_ => events.Add("down")).AddTo(pad);
        pad.OnPointerUp.Subscribe(_ => events.Add("up")).AddTo(pad);

        kit.Pointer(new Vector2(100, 300), down: true);
        Assert.True(pad.Held.CurrentValue);
        kit.Pointer(new Vector2(900, 300), down: true);
        kit.Pointer(new Vector2(900, 300), down: false);

        Assert.Equal(new[] { "down", "up" }, events);
        Assert.False(pad.Held.CurrentValue);
    }
}
