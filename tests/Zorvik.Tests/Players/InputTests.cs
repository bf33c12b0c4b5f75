/*
 * Steers the input service from touch, keyboard and on-screen areas and checks the two movement
 * flags after each frame. Every source reports its own left and right, and the service combines
 * them, so a flag stays up as long as one source holds it. The tests set the state of a device,
 * run a frame so that the sources read it, and compare Flags. The sources are created for each
 * test and disposed of with it.
 */
using System.Numerics;
using R3;
using Zorvik.Engine;
using Zorvik.Engine.Input;
using Zorvik.Engine.UI;
using Zorvik.Players;
using Zorvik.Tests.World;

namespace Zorvik.Tests.Players;

public class InputTests
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the runtime and the service start clean and no
    /// flag carries over.
    /// </summary>
    private readonly GameRuntime _runtime = GameRuntime.CreateForTests();
    private readonly InputService _service = new();

    private InputState Input => _runtime.Input;

    /// <summary>
    /// Both flags as one pair, so a single comparison also catches a direction that should have
    /// stayed off.
    /// </summary>
    private (bool Left, bool Right) Flags => (_service.IsMovingLeft.Value, _service.IsMovingRight.Value);

    /// <summary>
    /// Needed after each change of a device: the sources look at the input only while a frame runs.
    /// </summary>
    private void Frame() => _runtime.Frame(1f / 60f);

    /// <summary>
    /// The split is half the width in whole pixels, and the middle pixel belongs to the right. For
    /// 1081 it is 540, so 539 steers left and 540 right, just as for 1080.
    /// </summary>
    [Theory]
    [InlineData(1080, 539f, true)]
    [InlineData(1080, 540f, false)]
    [InlineData(1081, 539f, true)]
    [InlineData(1081, 540f, false)]
    [InlineData(1280, 0f, true)]
    [InlineData(1280, 1279f, false)]
    public void A_touch_steers_towards_its_half_of_the_window(int width, float x, bool left)
    {
        Input.ScreenWidth = width;
        using var mobile = new MobileInput(_service, Input, _runtime.Clock);

        Input.SetPointer(new Vector2(x, 300f), down: true);
        Frame();

        Assert.Equal(width / 2, mobile.HalfScreenWidth);
        Assert.Equal((left, !left), Flags);
    }

    [Fact]
    public void Lifting_the_finger_stops_in_the_first_frame_and_nothing_changes_after()
    {
        using var mobile = new MobileInput(_service, Input, _runtime.Clock);
        var changes = new List<string>();
        using var l = _service.IsMovingLeft.Skip(1).Subscribe(v => changes.Add($"L{v}"));
        using var r = _service.IsMovingRight.Skip(1).Subscribe(v => changes.Add($"R{v}"));

        Input.SetPointer(new Vector2(1000f, 10f), down: true);
        Frame();
        Input.SetPointer(new Vector2(100f, 10f), down: true); // slid across the middle
        Frame();
        Input.SetPointer(new Vector2(100f, 10f), down: false);
        Frame();
        Frame();

        // sliding across the middle switches at once; the frame after the release changes nothing
        Assert.Equal(new[] { "RTrue", "LTrue", "RFalse", "LFalse" }, changes);
    }

    [Fact]
    public void A_press_the_interface_took_steers_nothing_and_the_split_follows_a_resized_window()
    {
        using var mobile = new MobileInput(_service, Input, _runtime.Clock);
        Input.SetPointer(new Vector2(100f, 10f), down: true);
        // Marks the press as one that a control took, as a tap on a button would be, so it must
        // not steer as well.
        Input.PointerCapturedByUi = true;
        Frame();
        Assert.Equal((false, false), Flags);

        // Lifted before the window is resized, so the next press is a new one. The test never
        // clears the capture mark itself; steering again at the end shows that it does not outlast
        // its press.
        Input.SetPointer(new Vector2(700f, 10f), down: false);
        Input.ScreenWidth = 1600;
        Input.SetPointer(new Vector2(700f, 10f), down: true);
        Frame();
        // In the wider window 700 lies left of the new middle at 800, so the split is read afresh
        // and not kept from the start.
        Assert.Equal(800, mobile.HalfScreenWidth);
        Assert.Equal((true, false), Flags);
    }

    [Fact]
    public void Keys_and_touch_combine_so_an_idle_source_never_cancels_a_held_one()
    {
        // Both sources write to the same service, each through its own pair of flags. If they
        // wrote the shared flags directly, the idle one would clear what the other holds.
        using var mobile = new MobileInput(_service, Input, _runtime.Clock);
        using var keyboard = new KeyboardInput(_service, Input, new KeyBindings(_runtime.Settings, _runtime.Log), _runtime.Clock);

        Input.SetKey(Key.Left, true);
        Frame();
        Frame();
        Assert.Equal((true, false), Flags); // the untouched screen does not clear the key

        Input.SetPointer(new Vector2(1200f, 10f), down: true);
        Frame();
        // Opposite directions from two sources are both reported; neither wins over the other
        // here.
        Assert.Equal((true, true), Flags);

        Input.SetPointer(new Vector2(1200f, 10f), down: false);
        Frame();
        Assert.Equal((true, false), Flags);

        Input.SetKey(Key.Left, false);
        // Released and pressed before the same frame, so the change of direction shows no frame
        // without steering.
        Input.SetKey(Key.D, true);
        Frame();
        Assert.Equal((false, true), Flags);

        Input.SetKey(Key.D, false);
        Frame();
        Assert.Equal((false, false), Flags);
    }

    [Theory]
    [InlineData(Key.A, true, false)]
    [InlineData(Key.Left, true, false)]
    [InlineData(Key.D, false, true)]
    [InlineData(Key.Right, false, true)]
    [InlineData(Key.W, false, false)]
    public void Each_steering_key_steers_its_way(Key key, bool left, bool right)
    {
        using var keyboard = new KeyboardInput(_service, Input, new KeyBindings(_runtime.Settings, _runtime.Log), _runtime.Clock);
        Input.SetKey(key, true);
        Frame();
        Assert.Equal((left, right), Flags);
    }

    [Fact]
    public void A_direct_write_holds_until_a_source_changes_that_flag()
    {
        var source = _service.AddSource("test");
        _service.IsMovingLeft.Value = true;
        // Changing right leaves the directly written left alone: only the flag that a source
        // changes is worked out anew.
        source.SetRight(true);
        Assert.Equal((true, true), Flags);
        source.SetLeft(true);
        // Going up and down again is a change to left, so the flag now follows the sources, none
        // of which holds it, and the direct write is gone.
        source.SetLeft(false);
        Assert.Equal((false, true), Flags);
    }

    [Fact]
    public void On_screen_areas_steer_while_held_their_press_is_no_touch_and_their_buttons_dim()
    {
        // The injector supplies the service to the components added below; without it they would
        // have nothing to steer.
        _runtime.Scene.Activate(new TestInjector().Add(_service));
        using var mobile = new MobileInput(_service, Input, _runtime.Clock);
        _runtime.Ui.Layouts.LoadJson("""
            { "name": "Pad", "children": [
              { "name": "Left", "rect": { "anchor": "stretchLeft", "size": [300, 0] }, "pointerArea": true },
              { "name": "Right", "rect": { "anchor": "stretchRight", "size": [300, 0] }, "pointerArea": true } ] }
            """, "pad.json");
        // Holds the scene's handling of new objects until the whole pad is wired, so the
        // components are complete when the batch ends.
        _runtime.Scene.BeginBatch();
        var pad = _runtime.Ui.InstantiateView("Pad");
        pad.AddComponent(new ScreenInput
        {
            moveLeft = pad.FindChild("Left")!.GetComponent<UiPointerArea>(),
            moveRight = pad.FindChild("Right")!.GetComponent<UiPointerArea>(),
        });
        var leftGroup = pad.FindChild("Left")!.AddComponent<OpacityGroup>();
        // Tied to the left direction only: its group dims from 0.55 to 0.15 while left is held and
        // does not react to right.
        pad.AddComponent(new InputButton { canvasGroup = leftGroup, left = true });
        _runtime.Scene.EndBatch();
        Assert.Equal(0.55f, leftGroup.Alpha);

        // a press on the right area, on the right half: steering right, not also by touch
        Input.SetPointer(new Vector2(1200f, 300f), down: true);
        Frame();
        Assert.Equal((false, true), Flags);
        // The right flag comes from the area alone. Touch must ignore a press that landed on it,
        // or two sources would hold the same direction.
        Assert.False(mobile.IsMoving);
        Assert.Equal(0.55f, leftGroup.Alpha);

        // A release and a frame between the two presses, so that the second is a new press on the
        // left area and not a slide.
        Input.SetPointer(new Vector2(1200f, 300f), down: false);
        Frame();
        Input.SetPointer(new Vector2(100f, 300f), down: true);
        Frame();
        Assert.Equal((true, false), Flags);
        Assert.Equal(0.15f, leftGroup.Alpha);

        Input.SetPointer(new Vector2(100f, 300f), down: false);
        Frame();
        Assert.Equal((false, false), Flags);
        Assert.Equal(0.55f, leftGroup.Alpha);

        // Destroying the view has to take its source out of the service, or a held area that
        // vanished could steer on for ever.
        pad.Destroy();
        Frame();
        Assert.DoesNotContain(_service.Sources, s => s.Name == "screen buttons");
    }
}
