using R3;
using Zorvik.Engine.Audio;
using Zorvik.Engine.Dialogue;
using Zorvik.Engine.Input;
using Zorvik.Engine.Rendering;
using Zorvik.Engine.Scene;
using Zorvik.Engine.UI;

namespace Zorvik.Ui;

/// <summary>
/// Shows the dialogue system's current step on the conversation popup: the speaker's name plate,
/// the line appearing at a reading pace with a soft voice blip per word, then the choices or a way
/// on. A click on the panel, Enter, Space or a pad's A shows the whole line at once, the next one
/// goes on; choices take a click, their number key, or the arrows (the D-pad) and Enter (A).
/// </summary>
public sealed class ConversationView : Component
{
    public const string POPUP_NAME = "Conversation";
    public const string VOICE_CLIP = "speech_blip";
    public const string VOICE_GROUP = Vextrel.Audio.MixerLayout.SpeechGroup;

    private static readonly Key[] ChoiceKeys = { Key.D1, Key.D2, Key.D3, Key.D4, Key.D5, Key.D6, Key.D7, Key.D8, Key.D9 };

    /// <summary>The panel; a press anywhere on it shows the whole line or goes on (set in the layout).</summary>
    public UiButton? advanceButton;

    public UiText? speakerText;

    /// <summary>The plate behind the speaker's name, tinted per speaker; hidden for a menu without a line.</summary>
    public UiImage? namePlate;

    public UiText? bodyText;

    /// <summary>Shown once the line is complete and nothing is to be chosen.</summary>
    public SceneObject? continueHint;

    /// <summary>One button per choice, in order; buttons beyond the offered choices are hidden.</summary>
    public List<UiButton> choiceButtons = new();

    /// <summary>Name plate colours ("#RRGGBB") of the regular cast; anyone else gets one from a fixed palette.</summary>
    public Dictionary<string, string> speakerColors = new();

    /// <summary>Voice pitches of the regular cast (1 as recorded).</summary>
    public Dictionary<string, float> speakerPitches = new();

    public float lettersPerSecond = (float)DialogueSystem.ReadingSpeed;

    public float voiceVolume = 0.45f;

    private DialogueSystem? _dialogue;
    private Popup? _popup;
    private AudioSource? _voice;
    private AudioClip? _blip;
    private readonly Dictionary<string, Rgba> _plateColors = new(StringComparer.Ordinal);
    private DialogueStep? _step;
    private double _letters;
    private int _visibleLength;
    private int _wordsSpoken;
    private bool _complete;

    public void Init(DialogueSystem dialogue) => _dialogue = dialogue;

    /// <summary>The step on show, or null.</summary>
    public DialogueStep? Step => _step;

    /// <summary>Whether the whole line is on show (and the choices with it).</summary>
    public bool IsLineComplete => _complete;

    public bool IsShown => _popup?.IsShown ?? false;

    protected override void OnCreated()
    {
        var dialogue = _dialogue ?? throw new InvalidOperationException("ConversationView was created without the dialogue system; the composition must inject it");
        _popup = Owner.GetComponent<Popup>() ?? throw new InvalidOperationException($"ConversationView on '{Owner.Name}' needs a Popup on the same object");
        if (advanceButton == null || bodyText == null)
            throw new InvalidOperationException($"ConversationView on '{Owner.Name}' needs its advanceButton and bodyText set in the layout");

        advanceButton.OnClick.Subscribe(this, static (_, self) => self.Advance()).AddTo(this);
        for (var i = 0; i < choiceButtons.Count; i++)
            choiceButtons[i].OnClick.Subscribe((self: this, index: i), static (_, s) => s.self.Pick(s.index)).AddTo(this);
        PrepareVoice();
        foreach (var (speaker, hex) in speakerColors)
        {
            try
            {
                _plateColors[speaker] = Rgba.FromHex(hex);
            }
            catch (FormatException)
            {
                Scene.Runtime.Log.Warning($"conversation: '{hex}' is not a colour for {speaker}'s name plate");
            }
        }
        dialogue.CurrentStep.Subscribe(this, static (step, self) => self.OnStep(step)).AddTo(this);
    }

    private void PrepareVoice()
    {
        var runtime = Scene.Runtime;
        _voice = Owner.AddComponent(new AudioSource());
        if (runtime.Audio.Mixer.TryGetGroup(VOICE_GROUP, out var speech)) _voice.OutputGroup = speech;
        else runtime.Log.Warning($"conversation: the mixer has no '{VOICE_GROUP}' group; the voice plays through Master");
        if (runtime.Assets.Contains(VOICE_CLIP))
        {
            try
            {
                _blip = runtime.Assets.LoadNow<AudioClip>(VOICE_CLIP);
            }
            catch (Exception ex) when (ex is Engine.Assets.AssetLoadException)
            {
                runtime.Log.Warning($"conversation: voice clip '{VOICE_CLIP}' failed to load ({ex.Message}); lines appear silently");
            }
        }
        else
        {
            runtime.Log.Warning($"conversation: no sound '{VOICE_CLIP}'; lines appear silently");
        }
    }

    private void OnStep(DialogueStep? step)
    {
        _step = step;
        // A null step between two steps of one conversation lasts no longer than the call that
        // moved it on, so the panel is only taken down if it is still empty at the next frame.
        if (step == null) return;

        if (!_popup!.IsShown) _popup.Show();
        var hasSpeaker = step.Speaker.Length > 0;
        if (namePlate != null)
        {
            namePlate.Owner.SetActive(hasSpeaker);
            namePlate.Color = _plateColors.TryGetValue(step.Speaker, out var color) ? color : SpeakerPalette.PlateColor(step.Speaker);
        }
        if (speakerText != null) speakerText.Text = step.Speaker;
        if (_voice != null) _voice.Pitch = speakerPitches.TryGetValue(step.Speaker, out var pitch) ? pitch : SpeakerPalette.VoicePitch(step.Speaker);
        _letters = 0;
        _visibleLength = 0;
        _wordsSpoken = 0;
        _complete = false;
        bodyText!.Text = "";
        SetChoicesVisible(false);
        advanceButton!.Interactable = true;
        continueHint?.SetActive(false);
        if (lettersPerSecond <= 0 || step.Text.Length == 0) ShowWholeLine();
    }

    protected override void Update()
    {
        if (_step == null)
        {
            if (_popup!.IsShown) _popup.Hide();
            return;
        }
        if (!_complete) Reveal(Scene.Runtime.Clock.DeltaTime);
        ReadKeys();
    }

    private void Reveal(float deltaTime)
    {
        var text = _step!.Text;
        _letters += deltaTime * lettersPerSecond;
        var length = TextReveal.VisibleLength(text, _letters);
        if (length != _visibleLength)
        {
            _visibleLength = length;
            bodyText!.ShowLeading(text, length);
            var words = TextReveal.WordsIn(text, length);
            if (words > _wordsSpoken)
            {
                _wordsSpoken = words;
                Speak();
            }
        }
        if (length >= text.Length) ShowWholeLine();
    }

    private void Speak()
    {
        if (_voice == null || _blip == null || voiceVolume <= 0) return;
        _voice.PlayOneShot(_blip, voiceVolume);
    }

    private void ReadKeys()
    {
        var input = Scene.Runtime.Input;
        var ui = Scene.Runtime.Ui;
        for (var i = 0; i < ChoiceKeys.Length; i++)
        {
            if (!input.WasPressed(ChoiceKeys[i]) || ui.KeyHandled(ChoiceKeys[i])) continue;
            if (_complete) Pick(i);
            else ShowWholeLine();
            return;
        }
        // The UI's focus routing clicks the focused button on Enter/Space; this covers the times no button has the focus.
        var enter = input.WasPressed(Key.Enter) && !ui.KeyHandled(Key.Enter);
        var space = input.WasPressed(Key.Space) && !ui.KeyHandled(Key.Space);
        var padA = input.WasPadPressed(PadButton.A) && !ui.PadHandled(PadButton.A);
        if ((enter || space || padA) && !(_complete && _step!.HasChoices)) Advance();
    }

    /// <summary>Shows the whole line if it is still appearing, otherwise goes on (when nothing is to be chosen).</summary>
    public void Advance()
    {
        if (_step == null) return;
        if (!_complete)
        {
            ShowWholeLine();
            return;
        }
        if (!_step.HasChoices && _dialogue!.CurrentStep.CurrentValue == _step) _dialogue.Continue();
    }

    /// <summary>Takes choice <paramref name="index"/> once the line is complete; ignores one not offered or not available.</summary>
    public void Pick(int index)
    {
        var step = _step;
        if (step == null || !_complete || !step.HasChoices) return;
        if (index < 0 || index >= step.Choices.Count || !step.Choices[index].IsAvailable) return;
        if (_dialogue!.CurrentStep.CurrentValue != step) return;
        _dialogue.Choose(index);
    }

    private void ShowWholeLine()
    {
        var step = _step!;
        _complete = true;
        _visibleLength = step.Text.Length;
        bodyText!.Text = step.Text;
        if (step.HasChoices)
        {
            SetChoicesVisible(true);
            advanceButton!.Interactable = false;
            continueHint?.SetActive(false);
        }
        else
        {
            continueHint?.SetActive(true);
        }
    }

    private void SetChoicesVisible(bool visible)
    {
        var choices = visible ? _step!.Choices : Array.Empty<DialogueChoice>();
        if (visible && choices.Count > choiceButtons.Count)
            Scene.Runtime.Log.Warning($"conversation: {choices.Count} choices at {_step!.Place} but only {choiceButtons.Count} buttons; the rest cannot be picked");
        for (var i = 0; i < choiceButtons.Count; i++)
        {
            var button = choiceButtons[i];
            var offered = i < choices.Count;
            button.Owner.SetActive(offered);
            if (!offered) continue;
            button.Interactable = choices[i].IsAvailable;
            if (button.Label != null) button.Label.Text = $"{i + 1}.  {choices[i].Text}";
        }
    }
}
