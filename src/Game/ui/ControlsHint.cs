using R3;
using Zorvik.Engine.Input;
using Zorvik.Engine.Scene;
using Zorvik.Engine.UI;
using Zorvik.Players;

namespace Zorvik.Ui;

/// <summary>
/// A prompt that names the controls of the device the player last used: the localized text's own
/// term for keyboard and mouse, <see cref="padTerm"/> after a controller was used. With
/// <see cref="keysOf"/> set, "{KEYS}" is that action's keys as bound ("Esc or P").
/// </summary>
public sealed class ControlsHint : Component
{
    public const string KEYS = "KEYS";

    /// <summary>The term shown after a controller was used.</summary>
    public string padTerm = "";

    /// <summary>The action whose keys fill "{KEYS}", if any.</summary>
    public InputAction? keysOf;

    private KeyBindings? _bindings;
    private LocalizedText? _text;
    private string _keyboardTerm = "";

    public void Init(KeyBindings bindings) => _bindings = bindings;

    protected override void OnCreated()
    {
        _text = Owner.GetComponent<LocalizedText>() ?? throw new InvalidOperationException($"ControlsHint on '{Owner.Name}' needs a localized text on the same object");
        _keyboardTerm = _text.Term;
        var input = Scene.Runtime.Input;
        input.LastDevice.Subscribe(this, static (_, self) => self.Refresh()).AddTo(this);
        _bindings?.Changed.Subscribe(this, static (_, self) => self.Refresh()).AddTo(this);
    }

    private void Refresh()
    {
        if (_text == null) return;
        if (keysOf is { } action && _bindings != null) _text.SetParameter(KEYS, KeyNames.Join(_bindings.KeysOf(action)), refresh: false);
        var pad = Scene.Runtime.Input.LastDevice.CurrentValue == InputDevice.Gamepad && padTerm.Length > 0;
        _text.Term = pad ? padTerm : _keyboardTerm;
    }
}
