using R3;
using Zorvik.Engine.Input;
using Zorvik.Engine.Scene;
using Zorvik.Engine.UI;
using Zorvik.Players;

namespace Zorvik.Ui;

/// <summary>
/// The content of the "Controls" popup: each rebindable action's two keys as buttons. A press on
/// one waits for the next key pressed and binds it (a key another action holds swaps with it);
/// Enter, Tab, a click elsewhere or a pad's B leave it as it was. Reset brings the default keys back.
/// </summary>
public sealed class ControlsDialog : Component
{
    public const string PopupName = "Controls";
    public const string WaitingTerm = "controls_press";

    private static readonly InputAction[] Actions = Enum.GetValues<InputAction>();

    /// <summary>Two per action, in the order of <see cref="InputAction"/>.</summary>
    public List<UiButton> keyButtons = new();

    public UiButton? resetButton;

    private KeyBindings? _bindings;
    private UiSystem? _ui;
    private int _waiting = -1;
    private long _waitingSince;

    public void Init(KeyBindings bindings) => _bindings = bindings;

    /// <summary>The key button waiting for a key, or -1.</summary>
    public int Waiting => _waiting;

    protected override void OnCreated()
    {
        var bindings = _bindings ?? throw new InvalidOperationException("ControlsDialog was created without the key bindings; the composition must inject them");
        _ui = Scene.Runtime.Ui;
        if (keyButtons.Count != Actions.Length * KeyBindings.SlotsPerAction)
            throw new InvalidOperationException($"ControlsDialog on '{Owner.Name}' needs {Actions.Length * KeyBindings.SlotsPerAction} key buttons, has {keyButtons.Count}");
        for (var i = 0; i < keyButtons.Count; i++)
            keyButtons[i].OnClick.Subscribe((self: this, index: i), static (_, s) => s.self.Toggle(s.index)).AddTo(this);
        resetButton?.OnClick.Subscribe(this, static (_, self) =>
        {
            self.StopWaiting();
            self._bindings!.Reset();
        }).AddTo(this);
        bindings.Changed.Subscribe(this, static (_, self) => self.ShowKeys()).AddTo(this);
        ShowKeys();
    }

    protected override void OnDestroyed() => StopWaiting();

    private void Toggle(int index)
    {
        if (_waiting == index)
        {
            StopWaiting();
            return;
        }
        StopWaiting();
        _waiting = index;
        _waitingSince = Scene.Runtime.Clock.FrameCount;
        // The next key is the binding, not a move of the focus or an Esc that closes the dialog.
        _ui!.CapturingKeys = true;
        ShowKeys();
    }

    // Paused or not, the dialog answers at once: it reads the keys on real time.
    protected override void UnscaledUpdate(float realDeltaTime)
    {
        if (_waiting < 0 || Scene.Runtime.Clock.FrameCount == _waitingSince) return;
        var input = Scene.Runtime.Input;
        foreach (var e in input.Events)
        {
            switch (e.Kind)
            {
                case InputEventKind.KeyDown when KeyBindings.IsReserved(e.Key):
                    StopWaiting();
                    return;
                case InputEventKind.KeyDown:
                    var index = _waiting;
                    StopWaiting();
                    _bindings!.Rebind(Actions[index / KeyBindings.SlotsPerAction], index % KeyBindings.SlotsPerAction, e.Key);
                    return;
                case InputEventKind.PointerDown:
                case InputEventKind.PadButtonDown when e.Button == PadButton.B:
                    StopWaiting();
                    return;
            }
        }
    }

    private void StopWaiting()
    {
        if (_waiting < 0) return;
        _waiting = -1;
        // Also when the dialog goes while it waits: the keyboard must never stay taken.
        if (_ui != null) _ui.CapturingKeys = false;
        ShowKeys();
    }

    private void ShowKeys()
    {
        if (_bindings == null || IsDestroyed) return;
        var ui = Scene.Runtime.Ui;
        for (var i = 0; i < keyButtons.Count; i++)
        {
            if (keyButtons[i].Label is not { } label) continue;
            var key = _bindings.Get(Actions[i / KeyBindings.SlotsPerAction], i % KeyBindings.SlotsPerAction);
            label.Text = i == _waiting ? ui.Localization.Translate(WaitingTerm) : key is { } k ? KeyNames.Display(k) : "–";
        }
    }
}
