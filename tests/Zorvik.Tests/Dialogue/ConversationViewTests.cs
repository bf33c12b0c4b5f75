/*
 * Drives the conversation popup and the tutorial panel through a test runtime, with no real window
 * or sound device involved in the assertions. The constructor runs anew for each test: it loads
 * the dialogue and layouts, creates both views, then activates the scene with the services they
 * need injected. Tests then start a conversation or show the panel, move time on with frames, and
 * compare what the views display with the dialogue system's current step. Input comes either as
 * key presses, which need frames to be noticed, or as direct clicks on buttons.
 */
using R3;
using Zorvik.Engine;
using Zorvik.Engine.Audio;
using Zorvik.Engine.Dialogue;
using Zorvik.Engine.Input;
using Zorvik.Engine.Logging;
using Zorvik.Engine.Rendering;
using Zorvik.Engine.Scene;
using Zorvik.Engine.UI;
using Zorvik.Players;
using Zorvik.Rounds;
using Zorvik.Ui;

namespace Zorvik.Tests.Dialogue;

/// <summary>The conversation popup and the tutorial panel, built from the shipped layouts and driven as a player would.</summary>
public class ConversationViewTests
{
    /// <summary>
    /// Nothing in these tests sets Key, so the second choice stays unavailable yet is still listed.
    /// Each choice writes its own number to Pick, which lets a test tell afterwards which one was
    /// taken.
    /// </summary>
    private const string Talk = """
        == intro
        Dot: Hello there, courier! This line takes a good while to appear.
        Wobble: Coo.
        Dot: Which one will it be?
        * Cake {set Pick = 1} -> end
        * [if Key == 1] The locked door {set Pick = 2} -> end
        * Pie {set Pick = 3} -> end
        """;

    private readonly GameRuntime _runtime;
    private readonly DialogueSystem _dialogue;
    private readonly DialogueAutoAnswer _auto;
    private readonly ConversationView _view;
    private readonly Tutor _tutor;

    public ConversationViewTests()
    {
        _runtime = GameRuntime.CreateForTests();
        Vextrel.Audio.MixerLayout.Apply(_runtime.Audio.Mixer);
        // Half a second of a quiet tone (11025 samples at 22050 a second), registered under the
        // clip name the view asks for, so that a voice can play without a sound file.
        var samples = Enumerable.Range(0, 11025).Select(i => MathF.Sin(i * 0.1f) * 0.3f).ToArray();
        _runtime.Assets.Register(ConversationView.VOICE_CLIP, () => new AudioClip(ConversationView.VOICE_CLIP, samples, 1, 22050));
        _dialogue = new DialogueSystem(_runtime.Log);
        // Only one test enables this; in the others the conversation moves on by hand.
        _auto = new DialogueAutoAnswer(_dialogue, _runtime.Clock.TimeProvider);
        _dialogue.LoadFolder(StoryContentTests.ContentFolder);
        // The conversation's name joins the file name without its extension and the header, giving
        // "talk/intro".
        _dialogue.Library.LoadText("talk.dlg", Talk);
        var ui = _runtime.Ui;
        // The layouts and the texts they show, as the game loads them.
        ui.LoadContent(Path.Combine(AppContext.BaseDirectory, "content"));
        ConversationUi.RegisterComponents(ui.Components);
        TutorialUi.RegisterComponents(ui.Components);
        _view = ConversationUi.Create(ui);
        _tutor = TutorialUi.Create(ui);
        // Activation comes last, once both views are in the scene and the dialogue is loaded,
        // because the injector hands the views their services at this point.
        _runtime.Scene.Activate(new TestInjector().Add(_dialogue).Add(new KeyBindings(_runtime.Settings, _runtime.Log)));
    }

    private string Body => _view.bodyText!.Text;

    /// <summary>
    /// One frame sees the key down and the next sees it up, so a later press of the same key counts
    /// as new. Each call therefore also moves time on by a thirtieth of a second.
    /// </summary>
    private void Press(Key key)
    {
        _runtime.Input.SetKey(key, true);
        _runtime.Frame(1f / 60f);
        _runtime.Input.SetKey(key, false);
        _runtime.Frame(1f / 60f);
    }

    [Fact]
    public void A_line_appears_word_by_word_with_its_voice_and_a_click_or_key_shows_it_whole_then_goes_on()
    {
        Assert.False(_view.IsShown);
        _dialogue.StartConversation("talk/intro");
        Assert.True(_view.IsShown);
        Assert.Equal("Dot", _view.speakerText!.Text);
        Assert.True(_view.namePlate!.Owner.ActiveSelf);

        var line = "Hello there, courier! This line takes a good while to appear.";
        _runtime.RunSeconds(0.5);
        // The line has 61 characters, so fewer than 40 proves that it is still appearing.
        Assert.True(Body.Length is > 0 and < 40, $"after half a second '{Body}' shows");
        Assert.StartsWith(Body, line);
        // The next character must be a space: "Hello there," is 12 long and line[12] is one. The
        // length check comes first because a complete body would index past the end of the line.
        Assert.True(line.Length == Body.Length || line[Body.Length] == ' ', "only whole words show");
        Assert.False(_view.continueHint!.ActiveSelf);
        var voice = _view.Owner.GetComponent<AudioSource>()!;
        Assert.Equal("Speech", voice.OutputGroup.Name);
        Assert.True(voice.IsPlaying);
        // The cast's plate colours and voices come from the layout.
        Assert.Equal(Rgba.FromHex("#2FA39A"), _view.namePlate.Color);
        Assert.Equal(1.15f, voice.Pitch, 3);

        // The first click only completes the line; the second moves to the next speaker, whose
        // text is still empty because no frame has run since.
        Assert.True(_view.advanceButton!.Click());
        Assert.Equal(line, Body);
        Assert.True(_view.continueHint.ActiveSelf);
        Assert.True(_view.advanceButton.Click());
        Assert.Equal("Wobble", _view.speakerText.Text);
        Assert.Equal("", Body);

        Press(Key.Space);
        Assert.Equal("Coo.", Body);
        Press(Key.Enter);
        Assert.Equal("Which one will it be?", _dialogue.CurrentStep.CurrentValue!.Text);

        // Left alone, the whole line appears by itself.
        _runtime.RunSeconds(1);
        Assert.Equal("Which one will it be?", Body);
        Assert.True(_view.IsLineComplete);
    }

    [Theory]
    [InlineData("key", 1)]
    [InlineData("click", 3)]
    [InlineData("arrows", 3)]
    public void Choices_show_once_the_line_is_whole_and_take_a_number_key_a_click_or_the_arrows_and_enter(string how, int picked)
    {
        // Each of the first two lines takes two advances, one to complete it and one to leave it.
        // Four calls therefore stop at the start of the third line, with none of its text shown
        // and its choices still hidden.
        _dialogue.StartConversation("talk/intro");
        _view.Advance();
        _view.Advance();
        _view.Advance();
        _view.Advance();
        Assert.Equal("Which one will it be?", _dialogue.CurrentStep.CurrentValue!.Text);
        Assert.All(_view.choiceButtons, b => Assert.False(b.Owner.ActiveSelf));

        _runtime.RunSeconds(1);
        // The numbers count unavailable choices too, so Pie is 3 and not 2, and the number keys
        // match what the player sees.
        Assert.Equal(new[] { "1.  Cake", "2.  The locked door", "3.  Pie" }, _view.choiceButtons.Select(b => b.Label!.Text));
        Assert.Equal(new[] { true, false, true }, _view.choiceButtons.Select(b => b.IsInteractableInHierarchy));
        Assert.False(_view.continueHint!.ActiveSelf);

        // The greyed-out choice takes nothing, by key or by click.
        Press(Key.D2);
        Assert.False(_view.choiceButtons[1].Click());
        Assert.True(_dialogue.IsRunning);

        switch (how)
        {
            case "key":
                Press(Key.D1);
                break;
            case "click":
                Assert.True(_view.choiceButtons[2].Click());
                break;
            case "arrows":
                // A single Down and Enter must end at choice 3, so the greyed-out choice 2 is not
                // a stop for the arrows.
                Press(Key.Down);
                Press(Key.Enter);
                break;
        }
        Assert.Equal(picked, _dialogue.GetVariable("Pick"));
        Assert.False(_dialogue.IsRunning);
        // The dialogue has ended already, but the popup is given half a second of frames before it
        // must be hidden and inactive.
        _runtime.RunSeconds(0.5);
        Assert.False(_view.IsShown);
        Assert.False(_view.Owner.ActiveSelf);
    }

    [Fact]
    public void Answered_automatically_each_line_is_readable_in_full_before_the_story_moves_on()
    {
        _auto.Enable(DialogueSystem.ReadablePause, DialogueSystem.ReadingSpeed);
        // Starting from 0 means that the 1 checked at the end was set by the conversation itself.
        _dialogue.SetVariable("TheThing", 0);
        _dialogue.StartConversation("test1_2/intro");
        var seen = 0;
        // The limit of 5400 frames, 90 seconds of game time, keeps a stuck conversation from
        // looping for ever; the check after the loop then fails.
        for (var frame = 0; frame < 60 * 90 && _dialogue.IsRunning; frame++)
        {
            var step = _dialogue.CurrentStep.CurrentValue!;
            // Read before the frame runs, because the frame may replace the step and its text. It
            // records what the player last saw of the old line.
            var wasWhole = _view.IsLineComplete && Body == step.Text;
            _runtime.Frame(1f / 60f);
            if (_dialogue.CurrentStep.CurrentValue == step) continue;
            seen++;
            Assert.True(wasWhole, $"'{step.Text}' moved on before it was shown whole");
        }
        Assert.False(_dialogue.IsRunning);
        Assert.Equal(1, _dialogue.GetVariable("TheThing"));
        // Without a minimum, a conversation that ended at once would pass with no line checked.
        Assert.True(seen >= 5);
        _runtime.RunSeconds(0.5);
        Assert.False(_view.IsShown);
    }

    [Fact]
    public void The_tutorial_panel_explains_the_controls_and_closes_with_its_button_or_a_key()
    {
        var panel = _tutor.view!;
        Assert.False(panel.ActiveSelf);
        var texts = new List<UiText>();
        // The panel is still hidden here, so its texts are found only when inactive objects are
        // included.
        panel.GetComponentsInChildren(texts, includeInactive: true);
        var all = string.Join(" ", texts.Select(t => t.Text));
        foreach (var part in new[] { "left", "right", "touch", "A / D", "←", "→", "spike", "ceiling", "coins", "food" })
            Assert.Contains(part, all);

        var closes = 0;
        using (_tutor.Show().Subscribe(_ => closes++))
        {
            Assert.True(panel.ActiveInHierarchy);
            _runtime.RunSeconds(0.5);
            Press(Key.Enter);
        }
        Assert.Equal(1, closes);
        Assert.False(panel.ActiveSelf);
        // IsShown stays true after the panel has closed, so use the panel's ActiveSelf to learn
        // whether it is on screen.
        Assert.True(_tutor.IsShown);

        // The first subscription is disposed by now, so this second closing adds exactly one to
        // the count.
        using (_tutor.Show().Subscribe(_ => closes++))
        {
            Assert.True(_tutor.close!.Click());
        }
        Assert.Equal(2, closes);
    }
}
