/*
 * Drives a full GameRig and checks that each settings control changes its label, the live system
 * behind it and, where the choice is kept, the store on disk. Tests reach the dialog through
 * MenuSettingsButton and Open, then act with Click, Press or pointer steps, which run frames so
 * that the change takes effect. Label and State read the button's text back, Db reads the mixer
 * and EventNames reads the analytics. Stored values are read through a new SettingsStore on the
 * rig's data folder, so they show what was written and not what the game holds in memory.
 */
using System.Text.Json;
using Vextrel.Audio;
using Zorvik.Core;
using Zorvik.Engine.Input;
using Zorvik.Engine.Logging;
using Zorvik.Engine.Storage;
using Zorvik.Engine.UI;
using Zorvik.Rounds;
using Zorvik.Services;
using Zorvik.Tests.Rounds;
using Zorvik.Ui;

namespace Zorvik.Tests.Ui;

/// <summary>The settings popup over the whole game headless: opened from the menu or the pause menu, pressed as a player would.</summary>
public class SettingsDialogTests
{
    /// <summary>Analytics events in the order sent: the events file of a release build, or the log of a development one.</summary>
    private static List<string> EventNames(GameRig rig)
    {
        var file = Path.Combine(rig.DataFolder, "events.jsonl");
        var names = new List<string>();
        if (File.Exists(file))
        {
            // Shared for reading and writing, because the running game may still hold the file
            // open for its next event.
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            using var reader = new StreamReader(stream);
            while (reader.ReadLine() is { } line)
            {
                using var json = JsonDocument.Parse(line);
                names.Add(json.RootElement.GetProperty("name").GetString()!);
            }
        }
        // The log is used only when the file gave no names, so an event written to both is not
        // counted twice.
        if (names.Count > 0) return names;
        foreach (var line in rig.LogSink.Lines)
        {
            var m = System.Text.RegularExpressions.Regex.Match(line.Message, @"^\[AnalyticsLogMock\] event = '([^']+)'");
            if (m.Success) names.Add(m.Groups[1].Value);
        }
        return names;
    }

    /// <summary>
    /// Looks for the component on all objects in the scene: the cover removes itself when it is
    /// done, so finding none means it has gone.
    /// </summary>
    private static bool LoadingCoverExists(GameRig rig) => rig.Runtime.Scene.AllObjects().Any(o => o.GetComponent<LoadingScreen>() != null);

    /// <summary>The menu's settings button, once the loading cover has faded off the menu.</summary>
    private static SettingsButton MenuSettingsButton(GameRig rig)
    {
        rig.RunUntil(() => !LoadingCoverExists(rig), 2, "the loading cover gone");
        // The pause menu has a settings button of its own, so buttons under a PauseOverlay are
        // passed over.
        return rig.Runtime.Scene.AllObjects().Select(o => o.GetComponent<SettingsButton>())
            .First(b => b != null && b.Owner.GetComponentInParent<PauseOverlay>() == null)!;
    }

    /// <summary>Clicks the button as the mouse would and waits for the settings popup to stand still.</summary>
    private static SettingsDialog Open(GameRig rig, SettingsButton button)
    {
        var ui = button.Owner.GetComponent<UiButton>()!;
        // A click on a button that can't yet be pressed would be refused, so this waits until it
        // and its parents allow one.
        rig.RunUntil(() => ui.IsInteractableInHierarchy, 3, "a pressable settings button");
        Assert.True(ui.Click(), "the settings button did not take the click");
        Popup? popup = null;
        // Each poll stores the current top popup, so the variable holds the matching one when the
        // wait ends. The pattern turns down no popup, another popup, and a settings popup that is
        // still moving.
        rig.RunUntil(() => (popup = rig.Runtime.Ui.TopPopup) is { PopupName: "Settings", IsAnimating: false }, 3, "the settings popup");
        return popup!.Owner.GetComponent<SettingsDialog>()!;
    }

    /// <summary>
    /// Fails by name when a button refuses the click, then runs frames so that what the click set
    /// off is done before the caller asserts.
    /// </summary>
    private static void Click(GameRig rig, UiButton? button)
    {
        Assert.NotNull(button);
        Assert.True(button.Click(), $"'{button.Owner.Name}' did not take the click");
        rig.Frames();
    }

    private static string Label(UiButton? button) => button!.Owner.GetComponentInChildren<LocalizedText>(includeInactive: true)!.Value;

    /// <summary>
    /// The raw parameter behind the label, "0" or "1", where Label gives the finished text such as
    /// "Music: Off".
    /// </summary>
    private static string? State(UiButton? button) => button!.Owner.GetComponentInChildren<LocalizedText>(includeInactive: true)!.GetParameter("STATE");

    private static float Db(GameRig rig, string parameter)
    {
        Assert.True(rig.Runtime.Audio.Mixer.GetFloat(parameter, out var db));
        return db;
    }

    /// <summary>
    /// Key down and key up each get their own frames. Without frames between them, the press could
    /// be over before the game looked at it.
    /// </summary>
    private static void Press(GameRig rig, Key key)
    {
        rig.Runtime.Input.SetKey(key, true);
        rig.Frames();
        rig.Runtime.Input.SetKey(key, false);
        rig.Frames();
    }

    [Fact]
    public void With_music_off_the_label_shows_0_and_a_click_turns_it_on_with_its_event()
    {
        using var rig = new GameRig(prepare: r => r.Settings.SetInt(AudioManager.SETTINGS_MUSIC_ENABLED, 0));
        var dialog = Open(rig, MenuSettingsButton(rig));
        var audio = rig.Resolve<AudioService>();

        Assert.Equal("0", State(dialog.musicButton));
        Assert.Equal("Music: Off", Label(dialog.musicButton));
        Assert.Equal(AudioService.OffDb, Db(rig, AudioService.MusicVolumeParameter));

        Click(rig, dialog.musicButton);
        Assert.Equal("1", State(dialog.musicButton));
        Assert.Equal("Music: On", Label(dialog.musicButton));
        Assert.True(audio.MusicOn.Value);
        // -11 dB is the music group's level with the slider at full, so switching on brings back
        // its own level and not 0 dB.
        Assert.Equal(-11f, Db(rig, AudioService.MusicVolumeParameter));
        var names = EventNames(rig);
        Assert.Equal(AppEvents.SettingsMusicOn, names[^1]);
        // One settings event in total means that opening the popup and showing the stored "off"
        // sent none; only the click did.
        Assert.Equal(1, names.Count(n => n.StartsWith("settings_", StringComparison.Ordinal)));
        Assert.Contains(rig.LogSink.Lines, l => l.Message.Contains("'screen_name' = 'settings'", StringComparison.Ordinal));
    }

    [Fact]
    public void Two_clicks_on_sounds_send_off_then_on_and_leave_the_switch_as_it_was()
    {
        using var rig = new GameRig();
        var dialog = Open(rig, MenuSettingsButton(rig));
        Assert.Equal("1", State(dialog.soundsButton));

        Click(rig, dialog.soundsButton);
        Assert.Equal(AudioService.OffDb, Db(rig, AudioService.SfxVolumeParameter));
        Click(rig, dialog.soundsButton);

        // Compares the whole filtered list, so an extra event or the wrong order fails as well as
        // a missing one.
        Assert.Equal(new[] { AppEvents.SettingsSfxOff, AppEvents.SettingsSfxOn },
            EventNames(rig).Where(n => n.StartsWith("settings_", StringComparison.Ordinal)));
        Assert.True(rig.Resolve<AudioService>().SfxOn.Value);
        Assert.Equal("1", State(dialog.soundsButton));
        Assert.Equal(0f, Db(rig, AudioService.SfxVolumeParameter));
    }

    [Fact]
    public void Sliders_follow_the_mouse_and_the_arrow_keys_reach_the_mixer_at_once_and_are_stored()
    {
        using var rig = new GameRig();
        var dialog = Open(rig, MenuSettingsButton(rig));
        var audio = rig.Resolve<AudioService>();

        // A press in the middle of the music slider, dragged a little and let go there.
        var track = dialog.musicSlider!.Owner.GetComponent<UiRect>()!.ScreenRect;
        // The press lands at 80 % and the drag ends at 50 %, so a final 0.5 proves that the slider
        // follows the movement and doesn't keep the point of the press.
        rig.Runtime.Input.SetPointer(new System.Numerics.Vector2(track.X + track.Width * 0.8f, track.Center.Y), true);
        rig.Frames();
        rig.Runtime.Input.SetPointer(track.Center, true);
        rig.Frames();
        rig.Runtime.Input.SetPointer(track.Center, false);
        rig.Frames();
        Assert.Equal(0.5f, audio.MusicVolume.Value, 3);
        // Half volume is 20 × log10(0.5) = -6.02 dB, added to the music group's -11 dB, which
        // gives about -17.02.
        Assert.Equal(-11f - 6.02f, Db(rig, AudioService.MusicVolumeParameter), 1);
        Assert.Equal("50 %", dialog.musicAmount!.Value);

        // The switch still silences the group and brings it back at the slider's volume.
        Click(rig, dialog.musicButton);
        Assert.Equal(AudioService.OffDb, Db(rig, AudioService.MusicVolumeParameter));
        Click(rig, dialog.musicButton);
        Assert.Equal(-17.02f, Db(rig, AudioService.MusicVolumeParameter), 1);

        // Keyboard: Tab walks to the speech slider; Left takes it down a step at a time.
        for (var i = 0; i < 20 && rig.Runtime.Ui.Focused != dialog.speechSlider; i++) Press(rig, Key.Tab);
        Assert.Same(dialog.speechSlider, rig.Runtime.Ui.Focused);
        Press(rig, Key.Left);
        Press(rig, Key.Left);
        // Two presses take the volume from 1 to 0.9, so one step is 0.05.
        Assert.Equal(0.9f, audio.SpeechVolume.Value, 3);
        // The speech group stands at 5 dB at full volume, and 20 × log10(0.9) is about -0.92, so
        // some 4.08 dB is expected.
        Assert.Equal(5f + 20f * MathF.Log10(0.9f), Db(rig, AudioService.SpeechVolumeParameter), 2);
        Assert.Same(dialog.speechSlider, rig.Runtime.Ui.Focused);

        var stored = new SettingsStore(rig.DataFolder, new Log());
        // Volumes are stored as whole percents: 0.5 as 50 and 0.9 as 90. The sounds slider was not
        // touched, so it must have no key at all.
        Assert.Equal(50, stored.GetInt(AudioManager.SETTINGS_MUSIC_VOLUME));
        Assert.Equal(90, stored.GetInt(AudioManager.SETTINGS_SPEECH_VOLUME));
        Assert.False(stored.HasKey(AudioManager.SETTINGS_SFX_VOLUME));
    }

    [Fact]
    public void Fullscreen_is_the_window_state_and_reduced_motion_is_stored_and_stills_the_tweens()
    {
        using var rig = new GameRig();
        var dialog = Open(rig, MenuSettingsButton(rig));
        var screen = rig.Runtime.Platform.Screen;

        Assert.Equal("Fullscreen: Off", Label(dialog.fullscreenButton));
        Click(rig, dialog.fullscreenButton);
        Assert.True(screen.Fullscreen.Value);
        screen.Fullscreen.Value = false; // what F11 does in the window
        // No frame runs after the outside change, so the label must follow the window's state
        // itself and not only its own clicks.
        Assert.Equal("Fullscreen: Off", Label(dialog.fullscreenButton));

        Assert.Equal("Reduced motion: Off", Label(dialog.reducedMotionButton));
        Click(rig, dialog.reducedMotionButton);
        Assert.Equal("Reduced motion: On", Label(dialog.reducedMotionButton));
        Assert.True(rig.Resolve<MotionSettings>().ReducedMotion.CurrentValue);
        Assert.True(rig.Runtime.Tweens.ReducedMotion);
        Assert.Equal(1, new SettingsStore(rig.DataFolder, new Log()).GetInt(MotionSettings.SETTINGS_REDUCED_MOTION));
    }

    [Fact]
    public void The_rush_ghost_switch_is_on_by_default_and_turns_off_by_click_and_back_on_by_keyboard_and_is_stored()
    {
        using var rig = new GameRig();
        var dialog = Open(rig, MenuSettingsButton(rig));
        var ghost = rig.Resolve<Zorvik.Rushes.GhostSettings>();
        Assert.Equal("Rush ghost: On", Label(dialog.ghostButton));

        Click(rig, dialog.ghostButton);
        Assert.Equal("Rush ghost: Off", Label(dialog.ghostButton));
        Assert.False(ghost.On.CurrentValue);
        // The fallback of -1 makes a missing key differ from a stored 0, so "off" can't pass
        // unless it was written.
        Assert.Equal(0, new SettingsStore(rig.DataFolder, new Log()).GetInt(Zorvik.Rushes.GhostSettings.SETTINGS_GHOST, -1));

        // Tab walks to it like to every other row; Enter presses it.
        for (var i = 0; i < 20 && rig.Runtime.Ui.Focused != dialog.ghostButton; i++) Press(rig, Key.Tab);
        Assert.Same(dialog.ghostButton, rig.Runtime.Ui.Focused);
        Press(rig, Key.Enter);
        Assert.Equal("Rush ghost: On", Label(dialog.ghostButton));
        Assert.True(ghost.On.CurrentValue);
        Assert.Equal(1, new SettingsStore(rig.DataFolder, new Log()).GetInt(Zorvik.Rushes.GhostSettings.SETTINGS_GHOST, -1));
    }

    [Theory]
    [InlineData("escape")]
    [InlineData("done")]
    public void Escape_or_Done_close_the_popup_and_it_is_gone(string how)
    {
        using var rig = new GameRig();
        var dialog = Open(rig, MenuSettingsButton(rig));
        var popup = dialog.Owner.GetComponent<Popup>()!;
        if (how == "escape") Press(rig, Key.Escape);
        else Click(rig, popup.EscapeButton);
        // Both ways start an animated close, and half a second outlasts it. Being destroyed, not
        // just hidden, is what the test asks for.
        rig.Seconds(0.5);
        Assert.True(popup.Owner.IsDestroyed);
        Assert.Null(rig.Runtime.Ui.TopPopup);
    }

    [Fact]
    public void From_the_pause_menu_settings_open_over_it_and_back_to_menu_ends_the_round_as_a_quit()
    {
        using var rig = new GameRig(skipStory: true);
        // A known sum, read back at the end to show that quitting a round neither pays nor costs
        // coins.
        rig.Runtime.Settings.SetInt(Zorvik.Economy.CoinsService.KEY, 120);
        // At the first menu the loading cover stays a moment, fades and takes itself out of the scene.
        Assert.True(LoadingCoverExists(rig));
        // The sum of the cover's own three phases plus a small margin, so the wait follows if one
        // of those constants changes.
        rig.Seconds(LoadingScreen.HoldSeconds + LoadingScreen.ContentFadeSeconds + LoadingScreen.FadeSeconds + 0.1);
        Assert.False(LoadingCoverExists(rig));
        rig.Game.StartRound.Execute();
        rig.RunUntilState(Round.State.Running);
        // Kept to prove at the end that playing again makes a new round.
        var round = rig.Round;
        var pause = rig.Scene.Pause!;
        Press(rig, Key.Escape);
        Assert.True(pause.IsMenuOpen);

        var buttons = new List<SettingsButton>();
        pause.Owner.GetComponentsInChildren(buttons, includeInactive: true);
        // Single both checks that the pause menu has exactly one settings button and returns it.
        var button = Assert.Single(buttons);
        var dialog = Open(rig, button);
        // Drawn on the pause screen's canvas, over its panel.
        Assert.Same(pause.Owner, dialog.Owner.Parent);
        // P must not reach the pause menu while the dialog is over it: the menu stays open and the
        // dialog stays on top.
        Press(rig, Key.P);
        Assert.True(pause.IsMenuOpen);
        Assert.Same(dialog.Owner.GetComponent<Popup>(), rig.Runtime.Ui.TopPopup);
        // Escape closes only the topmost layer, so the dialog goes while the pause menu stays and
        // the clock is still paused.
        Press(rig, Key.Escape);
        rig.Seconds(0.5);
        Assert.True(dialog.Owner.IsDestroyed);
        Assert.True(pause.IsMenuOpen);
        Assert.True(rig.Runtime.Clock.IsPaused);

        Click(rig, pause.menuButton);
        rig.RunUntil(() => rig.Game.GameState.CurrentValue == Game.State.Menu, 2, "the menu");
        Assert.Equal(Round.State.Disposed, rig.LastState);
        Assert.False(pause.IsMenuOpen);
        Assert.False(rig.Runtime.Clock.IsPaused);
        var stored = new SettingsStore(rig.DataFolder, new Log());
        // A quit is not a win: the level stays at 1 and the coins at 120, though the end of the
        // level is still reported as an event.
        Assert.Equal(1, stored.GetInt(LevelServiceLocalStorage.CURRENT_LEVEL));
        Assert.Equal(120, stored.GetInt(Zorvik.Economy.CoinsService.KEY));
        Assert.Contains(AppEvents.LevelEnd, EventNames(rig));
        // The cover belongs to the first start, so coming back to the menu must not bring it up
        // again.
        Assert.False(LoadingCoverExists(rig));

        // And the menu plays on: a new round starts from the button.
        var play = rig.Runtime.Scene.AllObjects().Select(o => o.GetComponent<PlayRoundButton>()).First(b => b != null)!;
        // The button may not take a click as soon as the menu state is reached, so this waits
        // until it does.
        rig.RunUntil(() => play.playButton!.IsInteractableInHierarchy, 3, "the play button");
        Click(rig, play.playButton);
        Assert.Equal(Game.State.Round, rig.Game.GameState.CurrentValue);
        Assert.NotSame(round, rig.Round);
    }
}
