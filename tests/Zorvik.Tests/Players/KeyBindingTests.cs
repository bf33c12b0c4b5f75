/*
 * Checks the steering and pause keys at three levels: KeyBindings over a settings folder, a
 * running round, and the dialog where a player changes them. The first two tests compare the three
 * actions as one string from All, and make a new SettingsStore on the same folder to stand for a
 * restart. The two rig tests send keys through the runtime's Input and run frames before looking
 * at the steering service, the pause menu or the button labels. Slot order matters throughout,
 * since a swap shows up as a change of order.
 */
using Zorvik.Engine.Input;
using Zorvik.Engine.Logging;
using Zorvik.Engine.Storage;
using Zorvik.Engine.UI;
using Zorvik.Players;
using Zorvik.Rounds;
using Zorvik.Tests.Core;
using Zorvik.Tests.Rounds;

namespace Zorvik.Tests.Players;

public class KeyBindingTests
{
    /// <summary>
    /// Joins the key names in slot order, so "A,Left" means slot 0 holds A and slot 1 holds Left.
    /// An action stored with a single key gives one name and no comma, as "Q" does for pause.
    /// </summary>
    private static string Keys(KeyBindings b, InputAction a) => string.Join(",", b.KeysOf(a));

    /// <summary>
    /// One string for the three actions lets a single assertion also catch a rebind that disturbs
    /// an action it should have left alone.
    /// </summary>
    private static string All(KeyBindings b) =>
        $"{Keys(b, InputAction.SteerLeft)} | {Keys(b, InputAction.SteerRight)} | {Keys(b, InputAction.Pause)}";

    [Fact]
    public void A_key_another_action_holds_swaps_with_it_survives_a_restart_and_reset_brings_the_defaults_back()
    {
        using var folder = new TempFolder();
        var log = new Log(new MemoryLogSink());
        var bindings = new KeyBindings(new SettingsStore(folder.Path, log), log);
        Assert.Equal("A,Left | D,Right | Escape,P", All(bindings));

        // D was steering right: it steers left now, and right gets the A that left gave up.
        Assert.True(bindings.Rebind(InputAction.SteerLeft, 0, Key.D));
        Assert.Equal("D,Left | A,Right | Escape,P", All(bindings));
        // Within one action the two slots swap; a free key just moves in.
        Assert.True(bindings.Rebind(InputAction.SteerLeft, 1, Key.D));
        Assert.True(bindings.Rebind(InputAction.Pause, 1, Key.Q));
        Assert.Equal("Left,D | A,Right | Escape,Q", All(bindings));
        // Enter and Tab belong to the UI.
        Assert.False(bindings.Rebind(InputAction.Pause, 0, Key.Enter));

        // A second store on the same folder has to get its values from the file, so finding
        // "Left,D" there proves that Rebind had written it. The test makes no call to save.
        var store = new SettingsStore(folder.Path, log);
        Assert.Equal("Left,D", store.GetString("settings.keys.steerLeft"));
        var restarted = new KeyBindings(store, log);
        Assert.Equal("Left,D | A,Right | Escape,Q", All(restarted));

        // Reset has to reach the file as well as the live object, which is why the last assertion
        // builds a third store and fresh bindings.
        restarted.Reset();
        Assert.Equal("A,Left | D,Right | Escape,P", All(restarted));
        Assert.Equal("A,Left | D,Right | Escape,P", All(new KeyBindings(new SettingsStore(folder.Path, log), log)));
    }

    /// <summary>
    /// A fallback takes the whole action with it: in "Nope,K" the unknown first name also costs the
    /// valid K, so steer left becomes "A,Left", while pause keeps its "Q" from the same file. Text
    /// such as "7", a key the UI owns and a value that is no string are refused in the same way. A
    /// new row has to fit the warning count in the test below, which tells the accepted row by its
    /// "J,K".
    /// </summary>
    public static TheoryData<string, string> Stored => new()
    {
        // settings.json as a player may have left it, the bindings the game then uses
        { """{"settings.keys.steerLeft": "J,K"}""", "J,K | D,Right | Escape,P" },
        { """{"settings.keys.steerLeft": ""}""", "A,Left | D,Right | Escape,P" },
        { """{"settings.keys.steerLeft": "Nope,K", "settings.keys.pause": "Q"}""", "A,Left | D,Right | Q" },
        { """{"settings.keys.steerRight": "7"}""", "A,Left | D,Right | Escape,P" },
        { """{"settings.keys.pause": "Enter"}""", "A,Left | D,Right | Escape,P" },
        { """{"settings.keys.pause": 5}""", "A,Left | D,Right | Escape,P" },
        // two actions on one key: those two go back to their defaults, the third keeps its own
        { """{"settings.keys.steerLeft": "Q,W", "settings.keys.steerRight": "W,E", "settings.keys.pause": "Z"}""", "A,Left | D,Right | Z" },
        // a stored action that takes a default key of one that fell back follows it
        { """{"settings.keys.steerLeft": "Nope", "settings.keys.steerRight": "A,E"}""", "A,Left | D,Right | Escape,P" },
    };

    [Theory]
    [MemberData(nameof(Stored))]
    public void Stored_bindings_that_name_no_key_or_share_one_fall_back_to_the_defaults_with_one_warning(string json, string expected)
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File(SettingsStore.FileName), json);
        var sink = new MemoryLogSink();
        var log = new Log(sink);

        // The file is written before the store is made, so the stored text is there whenever the
        // store reads it.
        var bindings = new KeyBindings(new SettingsStore(folder.Path, log), log);

        Assert.Equal(expected, All(bindings));
        // The store writes to this same log, so the prefix keeps the count to the messages about
        // bindings.
        var warnings = sink.Messages(LogLevel.Warning).Count(m => m.StartsWith("key bindings:", StringComparison.Ordinal));
        // The row that expects "J,K" is the one whose file is accepted whole. The others give one
        // warning per load, even where two actions fall back, as with "Q,W" and "W,E" sharing W.
        Assert.Equal(expected.StartsWith("J,K", StringComparison.Ordinal) ? 0 : 1, warnings);
        // What the player wrote stays in the file until they rebind.
        Assert.Equal(json, File.ReadAllText(folder.File(SettingsStore.FileName)));
    }

    [Fact]
    public void In_play_a_rebound_key_steers_and_pauses_and_the_prompt_names_it()
    {
        using var rig = new GameRig(skipStory: true);
        var bindings = rig.Resolve<KeyBindings>();
        // A belonged to steer left, so the swap hands D to steer left. That is why A is expected
        // to steer right further down and D to steer left.
        Assert.True(bindings.Rebind(InputAction.SteerRight, 0, Key.A));
        // Space replaces Escape in slot 0 and P stays in slot 1, which gives the hint its "Space
        // or P".
        Assert.True(bindings.Rebind(InputAction.Pause, 0, Key.Space));
        rig.Game.StartRound.Execute();
        rig.RunUntilState(Round.State.Running);
        var input = rig.Runtime.Input;
        var service = rig.Resolve<InputService>();
        var hint = rig.Runtime.Ui.ViewsOf("GameInfo")[0].Owner.FindInHierarchy("Hint")!.GetComponent<Zorvik.Engine.UI.UiText>()!;
        Assert.Equal("Space or P to pause", hint.Text);

        input.KeyDown(Key.A);
        rig.Frames();
        Assert.Equal((false, true), (service.IsMovingLeft.Value, service.IsMovingRight.Value));
        // A is let go before D goes down, so the next reading shows D's direction alone.
        input.KeyUp(Key.A);
        input.KeyDown(Key.D);
        rig.Frames();
        Assert.Equal((true, false), (service.IsMovingLeft.Value, service.IsMovingRight.Value));
        input.KeyUp(Key.D);

        // Esc no longer pauses; Space does.
        input.KeyDown(Key.Escape);
        // The key goes down and up with no frame between, so a press must be noticed even when the
        // key is already up as the frame runs. The same holds for Space below, so Escape's silence
        // comes from the binding and not from a missed press.
        input.KeyUp(Key.Escape);
        rig.Frames();
        Assert.False(rig.Scene.Pause!.IsMenuOpen);
        input.KeyDown(Key.Space);
        input.KeyUp(Key.Space);
        rig.Frames();
        Assert.True(rig.Scene.Pause.IsMenuOpen);
    }

    [Fact]
    public void The_settings_keys_dialog_rebinds_with_a_swap_cancels_on_Enter_and_resets()
    {
        using var rig = new GameRig();
        var ui = rig.Runtime.Ui;
        var input = rig.Runtime.Input;
        var bindings = rig.Resolve<KeyBindings>();
        rig.RunUntil(() => !rig.Runtime.Scene.AllObjects().Any(o => o.GetComponent<Zorvik.Ui.LoadingScreen>() != null), 3, "the loading cover gone");
        var settings = rig.Runtime.Scene.AllObjects().Select(o => o.GetComponent<Zorvik.Ui.SettingsButton>()).First(b => b != null)!;
        Assert.True(settings.Owner.GetComponent<UiButton>()!.Click());
        // Waits for the popup to finish its animation as well as to appear, before anything in it
        // is clicked.
        rig.RunUntil(() => ui.TopPopup is { PopupName: "Settings", IsAnimating: false }, 3, "the settings");
        var keysButton = ui.TopPopup!.Owner.FindInHierarchy("Keys")!.GetComponent<UiButton>()!;
        Assert.True(keysButton.Click());
        rig.RunUntil(() => ui.TopPopup is { PopupName: "Controls", IsAnimating: false }, 3, "the key bindings");
        var dialog = ui.TopPopup!.Owner.GetComponent<Zorvik.Ui.ControlsDialog>()!;
        // Buttons come in pairs, an action's two slots side by side: 0 and 1 steer left, 2 and 3
        // steer right, 4 and 5 pause. Button 5 is therefore pause's second key, P at the start.
        // The label is read anew on each call, so the same helper serves before and after a
        // rebind.
        string Shown(int i) => dialog.keyButtons[i].Label!.Text;
        Assert.Equal(["A", "←", "D", "→", "Esc", "P"], Enumerable.Range(0, 6).Select(Shown));

        void Press(Key key)
        {
            input.KeyDown(key);
            input.KeyUp(key);
            rig.Frames();
        }

        // Steer left's first key, then D: right gives D up and takes A.
        Assert.True(dialog.keyButtons[0].Click());
        // The click and the key need a frame between them: the dialog shows here that it is
        // waiting before the key is sent.
        rig.Frames();
        Assert.Equal("press a key", Shown(0));
        Press(Key.D);
        Assert.Equal(["D", "←", "A", "→", "Esc", "P"], Enumerable.Range(0, 6).Select(Shown));
        Assert.Equal(Key.A, bindings.Get(InputAction.SteerRight, 0));
        // Reads through a new store on the rig's data folder, so the value comes from the file and
        // not from the game's own objects.
        Assert.Equal("D,Left", new SettingsStore(rig.DataFolder, new Log()).GetString(KeyBindings.StorageKey(InputAction.SteerLeft)));

        // Waiting, Esc is a key like any other; Enter leaves the key as it was and closes nothing.
        Assert.True(dialog.keyButtons[5].Click());
        rig.Frames();
        Press(Key.Enter);
        Assert.Equal("P", Shown(5));
        Assert.Same(dialog.Owner.GetComponent<Popup>(), ui.TopPopup);
        Assert.True(dialog.keyButtons[5].Click());
        rig.Frames();
        Press(Key.Escape);
        // Pause held Escape and P; putting Escape into slot 1 swaps the two slots. The popup is
        // still the same one, so the key was taken as a binding and did not close the dialog.
        Assert.Equal(["D", "←", "A", "→", "P", "Esc"], Enumerable.Range(0, 6).Select(Shown));
        Assert.Same(dialog.Owner.GetComponent<Popup>(), ui.TopPopup);

        Assert.True(dialog.resetButton!.Click());
        rig.Frames();
        Assert.Equal(["A", "←", "D", "→", "Esc", "P"], Enumerable.Range(0, 6).Select(Shown));

        // Not waiting, Esc closes the keys and leaves the settings on top.
        Press(Key.Escape);
        // Settings on top is not enough. Controls must also have left OpenPopups, or the next wait
        // for it could be met by the dialog that is closing.
        rig.RunUntil(() => ui.TopPopup is { PopupName: "Settings" } && ui.OpenPopups.All(p => p.PopupName != "Controls"), 2, "back to the settings");

        // A dialog that goes while it waits for a key gives the keyboard back.
        Assert.True(keysButton.Click());
        rig.RunUntil(() => ui.TopPopup is { PopupName: "Controls", IsAnimating: false }, 3, "the key bindings again");
        var again = ui.TopPopup!.Owner.GetComponent<Zorvik.Ui.ControlsDialog>()!;
        Assert.True(again.keyButtons[2].Click());
        rig.Frames();
        Assert.True(ui.CapturingKeys);
        // Destroys the dialog with no key pressed and no close asked for, so the capture has to be
        // released by the destruction itself.
        again.Owner.Destroy();
        rig.Frames();
        Assert.False(ui.CapturingKeys);
        // This key closes the settings only if the capture is really over; a UI still capturing
        // would keep it from the popup.
        Press(Key.Escape);
        rig.RunUntil(() => ui.TopPopup == null, 2, "the settings closed by Esc");
    }
}
