/*
 * Feeds keys, pointer, pads and focus changes into the input state of a complete headless game and
 * checks what the game makes of them: the menu choice, the steering flags, the pause screen and
 * the clock. Events may arrive between two frames, in any number, and take effect when the next
 * frames run, whereas a focus loss stops the clock at once. Most tests start from Running(), a rig
 * already in a round, push events, advance some frames and then read the state. Each test owns its
 * rig and disposes of it.
 */
using System.Numerics;
using R3;
using Zorvik.Core;
using Zorvik.Engine.Input;
using Zorvik.Engine.UI;
using Zorvik.Players;
using Zorvik.Rounds;
using Zorvik.Tests.Rounds;
using Zorvik.Ui;

namespace Zorvik.Tests.Players;

/// <summary>Devices driven the way the window reports them, on the whole game headless.</summary>
public class DeviceInputTests
{
    /// <summary>
    /// Index of the pad that the tests hold and press; a pad with another index stands for one
    /// nobody touches.
    /// </summary>
    private const int Pad = 0;

    /// <summary>
    /// Looks the button up by its object name in the first open main menu view. The null-forgiving
    /// steps mean that a renamed button fails here, at the lookup, and not as a missed click.
    /// </summary>
    private static UiButton MenuButton(GameRig rig, string name) =>
        rig.Runtime.Ui.ViewsOf("MainMenu")[0].Owner.FindInHierarchy(name)!.GetComponent<UiButton>()!;

    /// <summary>
    /// Taken from the laid-out screen rectangle, so it is usable as a pointer position only once
    /// the view exists.
    /// </summary>
    private static Vector2 Center(UiButton button) => button.Owner.GetComponent<UiRect>()!.ScreenRect.Center;

    /// <summary>
    /// Press and release with no frame in between. By the next frame the key is already up, so only
    /// an input state that remembers the press can report it.
    /// </summary>
    private static void Tap(InputState input, Key key)
    {
        input.KeyDown(key);
        input.KeyUp(key);
    }

    private static void Tap(InputState input, PadButton button)
    {
        input.PadButtonDown(Pad, button);
        input.PadButtonUp(Pad, button);
    }

    /// <summary>
    /// Skips the story and runs until the round accepts steering. The caller must dispose of the
    /// rig.
    /// </summary>
    private static GameRig Running()
    {
        var rig = new GameRig(skipStory: true);
        rig.Game.StartRound.Execute();
        rig.RunUntilState(Round.State.Running);
        return rig;
    }

    [Theory]
    [InlineData("click")]
    [InlineData("Tab Enter")]
    [InlineData("D-pad A")]
    public void Play_takes_a_press_and_release_that_both_arrive_before_one_frame(string how)
    {
        using var rig = new GameRig();
        var input = rig.Runtime.Input;
        input.PadConnected(Pad, "Test pad");
        // Whatever else the menu shows, the keyboard and the pad land on Play first.
        MenuButton(rig, "Skins").Owner.SetActive(true);
        MenuButton(rig, "Rush").Owner.SetActive(true);
        // The very frame the menu is up, its cover still fading away.

        switch (how)
        {
            case "click":
                var play = Center(MenuButton(rig, "Play"));
                input.PointerPressed(play);
                input.PointerReleased(play);
                break;
            case "Tab Enter":
                // Both taps wait for the same frame, so their order has to be kept: Tab puts the
                // focus on Play, and only then does Enter have something to press.
                Tap(input, Key.Tab);
                Tap(input, Key.Enter);
                break;
            default:
                // The first step down lands on Play and does not skip past it, as nothing was
                // focused before.
                Tap(input, PadButton.DPadDown);
                Tap(input, PadButton.A);
                break;
        }
        // One frame only: a press that needed a second frame to count would leave the game in the
        // menu.
        rig.Frames();

        Assert.Equal(Game.State.Round, rig.Game.GameState.CurrentValue);
    }

    [Fact]
    public void A_tap_within_a_frame_steers_for_that_frame_and_a_held_key_keeps_steering()
    {
        using var rig = Running();
        var input = rig.Runtime.Input;
        var steering = new List<string>();
        // Skip(1) drops the current value that a reactive property sends on subscribing, leaving
        // only real changes in the log.
        using var l = rig.Resolve<InputService>().IsMovingLeft.Skip(1).Subscribe(v => steering.Add($"L{v}"));
        using var r = rig.Resolve<InputService>().IsMovingRight.Skip(1).Subscribe(v => steering.Add($"R{v}"));

        Tap(input, Key.A);
        rig.Frames();
        Assert.Equal(["LTrue"], steering);
        // The tap was over before its frame began, so the flag is held for exactly that frame and
        // cleared in this one.
        rig.Frames();
        Assert.Equal(["LTrue", "LFalse"], steering);

        // The mouse too: a click on the right half shorter than a frame.
        input.PointerPressed(new Vector2(1100f, 400f));
        input.PointerReleased(new Vector2(1100f, 400f));
        // Two frames, one in which the click steers and one in which it lets go.
        rig.Frames(2);
        Assert.Equal(["LTrue", "LFalse", "RTrue", "RFalse"], steering);

        input.KeyDown(Key.Left);
        // Far longer than a tap's single frame, to tell a held key from a remembered press.
        rig.Frames(45);
        Assert.True(rig.Player.MovingLeft.CurrentValue);
        input.KeyUp(Key.Left);
        rig.Frames();
        Assert.False(rig.Player.MovingLeft.CurrentValue);
    }

    [Fact]
    public void Each_return_of_focus_counts_play_back_in_however_the_changes_arrive()
    {
        using var rig = Running();
        var input = rig.Runtime.Input;
        var clock = rig.Runtime.Clock;
        var pause = rig.Scene.Pause!;
        input.KeyDown(Key.D);
        rig.Frames();

        // Lost between two frames: time stops and the held key is let go.
        input.SetFocus(false);
        // Read before any frame has run, so the comparison below also shows that the loss stops
        // time at once and not from the next frame.
        var frozen = clock.Time;
        rig.Frames(90);
        Assert.Equal(frozen, clock.Time);
        Assert.False(input.IsHeld(Key.D));

        // Back, then away again in the middle of the count, then back: the count starts over.
        input.SetFocus(true);
        // Part of the way into the count. It advances while the game clock stands still, so it
        // cannot be running on game time.
        rig.Frames(30);
        Assert.True(pause.IsCountingDown);
        input.SetFocus(false);
        rig.Frames(200);
        Assert.False(pause.IsCountingDown);
        Assert.Equal(frozen, clock.Time);
        input.SetFocus(true);
        rig.Frames();
        // Back at 3, although 30 frames of the earlier count had already passed: an interrupted
        // count is dropped, not continued.
        Assert.Equal("3", pause.countdownText!.Text);
        // With the frame above 116 frames, just under two seconds, which is enough for the whole
        // count.
        rig.Frames(115);
        Assert.False(clock.IsPaused);
        // D was never released by an event, yet it must not steer after the pause; the loss of
        // focus let it go for good.
        Assert.False(rig.Resolve<InputService>().IsMovingRight.Value);

        // Away and back within one gap between frames: still a count, never a stall.
        input.SetFocus(false);
        // Both changes come before the next frame, so looking at the focus once per frame would
        // see no change at all.
        input.SetFocus(true);
        rig.Frames();
        Assert.True(pause.IsCountingDown);
        rig.Frames(115);
        Assert.False(clock.IsPaused);

        // A menu the player opened stays open across a focus change.
        Tap(input, Key.P);
        rig.Frames();
        input.SetFocus(false);
        input.SetFocus(true);
        // Well beyond the 116 frames of a count, so a countdown wrongly started behind the menu
        // would have resumed play by now.
        rig.Frames(200);
        Assert.True(pause.IsMenuOpen);
        Assert.True(clock.IsPaused);
    }

    /// <summary>
    /// The countdown belongs to a running round. In the main menu nothing is in motion, so time
    /// goes on with the first frame after the return.
    /// </summary>
    [Fact]
    public void Focus_lost_in_the_menu_stops_time_until_it_is_back_with_no_count()
    {
        using var rig = new GameRig();
        var input = rig.Runtime.Input;
        input.SetFocus(false);
        rig.Frames(10);
        Assert.True(rig.Runtime.Clock.IsPaused);
        input.SetFocus(true);
        rig.Frames();
        Assert.False(rig.Runtime.Clock.IsPaused);
        Assert.False(rig.Scene.Pause!.IsCountingDown);
    }

    /// <summary>
    /// The dead zone lies between 0.29, which steers nothing, and 0.6, which does; a strong
    /// vertical push does not count. Readings that are no number or lie beyond 1 are dropped and
    /// not clamped, so -1.8 does not steer left, and an infinite y spoils an otherwise good x of
    /// -0.9.
    /// </summary>
    public static TheoryData<float, float, PadButton?, bool, bool> Sticks => new()
    {
        // stick x, stick y, D-pad held, steering left, steering right
        { 0f, 0f, null, false, false },
        { -0.2f, 0.1f, null, false, false },
        { 0.29f, -0.9f, null, false, false },
        { -0.6f, 0f, null, true, false },
        { 1f, 0f, null, false, true },
        { float.NaN, 0f, null, false, false },
        { -1.8f, 0f, null, false, false },
        { -0.9f, float.PositiveInfinity, null, false, false },
        { 0f, 0f, PadButton.DPadLeft, true, false },
        { 0f, 0f, PadButton.DPadRight, false, true },
    };

    [Theory]
    [MemberData(nameof(Sticks))]
    public void The_left_stick_past_its_dead_zone_or_the_D_pad_steers_and_nonsense_steers_nothing(float x, float y, PadButton? dpad, bool left, bool right)
    {
        using var rig = Running();
        var input = rig.Runtime.Input;
        var figure = rig.Scene.Course.Figure.Owner;
        input.PadConnected(Pad, "Test pad");
        input.PadStick(Pad, x, y);
        // Pressed and not released, so the D-pad stays held for the whole run like a stick kept to
        // one side.
        if (dpad is { } b) input.PadButtonDown(Pad, b);
        var startX = figure.WorldPosition.X;
        rig.Frames(40);

        var service = rig.Resolve<InputService>();
        // The flags show what the input layer decided, the distance below what the figure did with
        // it; a fault in either half is told apart.
        Assert.Equal((left, right), (service.IsMovingLeft.Value, service.IsMovingRight.Value));
        var moved = figure.WorldPosition.X - startX;
        if (left) Assert.True(moved < -0.5f, $"moved {moved}");
        if (right) Assert.True(moved > 0.5f, $"moved {moved}");
        // A small drift is allowed, a tenth of what steering must reach at least.
        if (!left && !right) Assert.InRange(moved, -0.05f, 0.05f);
    }

    [Fact]
    public void A_pad_walks_the_pause_menu_Start_pauses_B_goes_back_and_prompts_follow_the_device()
    {
        using var rig = Running();
        var input = rig.Runtime.Input;
        var pause = rig.Scene.Pause!;
        var hint = rig.Runtime.Ui.ViewsOf("GameInfo")[0].Owner.FindInHierarchy("Hint")!.GetComponent<UiText>()!;
        Assert.Equal("Esc or P to pause", hint.Text);

        input.PadConnected(Pad, "Test pad");
        Tap(input, PadButton.Start);
        rig.Frames();
        Assert.True(pause.IsMenuOpen);
        // The prompt follows the device last used and changed within the frame in which the pad
        // was pressed.
        Assert.Equal("Start to pause", hint.Text);

        // Nothing is focused when the menu opens; the first step down picks Resume, and only the
        // next one moves on to Settings.
        Tap(input, PadButton.DPadDown);
        rig.Frames();
        Assert.Same(pause.resumeButton, rig.Runtime.Ui.Focused);
        Tap(input, PadButton.DPadDown);
        rig.Frames();
        Assert.Same(pause.Owner.FindInHierarchy("Settings")!.GetComponent<UiButton>(), rig.Runtime.Ui.Focused);
        Tap(input, PadButton.DPadUp);
        rig.Frames();
        Assert.Same(pause.resumeButton, rig.Runtime.Ui.Focused);

        Tap(input, PadButton.B);
        rig.Frames();
        Assert.False(pause.IsMenuOpen);
        Assert.True(pause.IsCountingDown);
        // Lets the count run out, so that the key tap below arrives in normal play.
        rig.Frames(120);

        // Any key from the keyboard brings its prompt back, even though the pad is still
        // connected.
        Tap(input, Key.D);
        rig.Frames();
        Assert.Equal("Esc or P to pause", hint.Text);
    }

    [Fact]
    public void A_pad_plugged_in_mid_round_steers_at_once_and_unplugging_the_one_in_use_pauses()
    {
        using var rig = Running();
        var input = rig.Runtime.Input;
        var pause = rig.Scene.Pause!;
        var service = rig.Resolve<InputService>();

        // A second pad that nobody touches may come and go without a pause.
        input.PadConnected(3, "Spare pad");
        rig.Frames();
        // Only the pad in use matters. This one was never pressed, so the round goes on without a
        // menu.
        input.PadDisconnected(3);
        rig.Frames();
        Assert.False(pause.IsMenuOpen);

        input.PadConnected(Pad, "Test pad");
        input.PadButtonDown(Pad, PadButton.DPadRight);
        rig.Frames();
        Assert.True(service.IsMovingRight.Value);

        // Removed with D-pad right still held and no release event. The menu opens, and the
        // direction must not linger: it is checked again once play has resumed.
        input.PadDisconnected(Pad);
        rig.Frames();
        Assert.True(pause.IsMenuOpen);
        Assert.True(rig.Runtime.Clock.IsPaused);
        Assert.Empty(input.Pads);

        // Plugged back in, it walks the menu and resumes with A at once.
        input.PadConnected(Pad, "Test pad");
        // Step and press have a frame each here, as A acts on the button that holds the focus.
        Tap(input, PadButton.DPadDown);
        rig.Frames();
        Tap(input, PadButton.A);
        rig.Frames();
        Assert.False(pause.IsMenuOpen);
        Assert.True(pause.IsCountingDown);
        rig.Frames(120);
        Assert.False(rig.Runtime.Clock.IsPaused);
        Assert.False(service.IsMovingRight.Value);
    }
}
