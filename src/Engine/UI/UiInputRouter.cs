using System.Numerics;
using Zorvik.Engine.Input;
using Zorvik.Engine.Scene;

namespace Zorvik.Engine.UI;

/// <summary>What lies under a screen point: whether the UI takes it, and which element would be pressed.</summary>
public readonly record struct UiHit(bool Hit, UiInteractable? Target)
{
    public static readonly UiHit None = new(false, null);
}

/// <summary>
/// Pointer and keyboard routing. A press that lands on the UI (a button, a blocking panel, a popup
/// backdrop) is captured away from the game until release; a click fires on release over the same
/// element. Keys move a focus between buttons of the top popup (or of the screens without one).
/// </summary>
internal sealed class UiInputRouter
{
    private static readonly Key[] _trackedKeys = { Key.Enter, Key.Space, Key.Tab, Key.Escape, Key.Left, Key.Right, Key.Up, Key.Down };
    private static readonly Key[] _arrows = { Key.Up, Key.Down, Key.Left, Key.Right };

    private readonly UiSystem _ui;
    private readonly List<UiInteractable> _candidates = new();
    private readonly List<UiButton> _buttons = new();
    private readonly bool[] _handled = new bool[Enum.GetValues<Key>().Length];
    private UiInteractable? _pressed;
    private UiInteractable? _hovered;
    private UiInteractable? _focused;
    private Popup? _scope;
    private bool _wasDown;

    public UiInputRouter(UiSystem ui)
    {
        _ui = ui;
    }

    public UiInteractable? Focused => _focused;

    public bool FocusVisible { get; private set; }

    public UiInteractable? Hovered => _hovered;

    public bool KeyHandled(Key key) => _handled[(int)key];

    public void Process()
    {
        Array.Clear(_handled);
        var input = _ui.Runtime.Input;
        var position = input.PointerPosition;
        var down = input.PointerDown;
        var hit = HitTest(position);

        if (_pressed != null && (_pressed.IsDestroyed || !_pressed.IsActiveAndEnabled))
        {
            var gone = _pressed;
            _pressed = null;
            gone.IsPressed = false;
            if (!gone.IsDestroyed) gone.PointerUp(false);
        }

        if (down && !_wasDown)
        {
            if (hit.Hit)
            {
                input.PointerCapturedByUi = true;
                if (hit.Target != null && hit.Target.IsInteractableInHierarchy)
                {
                    _pressed = hit.Target;
                    _pressed.IsPressed = true;
                    _pressed.PointerDown();
                }
            }
            FocusVisible = _scope != null && FocusVisible;
        }
        else if (!down && _wasDown && _pressed != null)
        {
            var p = _pressed;
            _pressed = null;
            p.IsPressed = false;
            p.PointerUp(IsWithin(hit.Target, p));
        }
        else if (down && _pressed != null)
        {
            input.PointerCapturedByUi = true;
        }
        _wasDown = down;

        SetHovered(_pressed != null ? (IsWithin(hit.Target, _pressed) ? _pressed : null) : hit.Target);
        ProcessKeys(input);
    }

    /// <summary>A press and release at <paramref name="position"/> without touching the real pointer.</summary>
    public bool SyntheticClick(Vector2 position, UiInteractable? expected)
    {
        var hit = HitTest(position);
        var target = hit.Target;
        if (target == null || !target.IsInteractableInHierarchy) return false;
        if (expected != null && target != expected) return false;
        var fires = target is UiButton;
        target.PointerDown();
        target.PointerUp(true);
        return fires;
    }

    public UiHit HitTest(Vector2 p)
    {
        var input = _ui.Runtime.Input;
        var canvases = _ui.Canvases;
        for (var i = canvases.Count - 1; i >= 0; i--)
        {
            var canvas = canvases[i];
            if (!canvas.IsActiveAndEnabled) continue;
            var placement = UiGeometry.Root(canvas, input.ScreenWidth, input.ScreenHeight);
            var hit = HitNode(canvas.Owner, placement, p, interactable: true);
            if (hit.Hit) return hit;
        }
        return UiHit.None;
    }

    private static UiHit HitNode(SceneObject o, in UiPlacement placement, Vector2 p, bool interactable)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return UiHit.None;
        UiInteractable? own = null;
        var blocks = false;
        var components = o.Components;
        for (var ci = 0; ci < components.Count; ci++)
        {
            var c = components[ci];
            if (c.IsDestroyed || !c.Enabled) continue;
            switch (c)
            {
                case OpacityGroup g:
                    if (g.PassesInput) return UiHit.None;
                    if (!g.AllowsInteraction) interactable = false;
                    break;
                case UiInteractable ui:
                    own ??= ui;
                    break;
                case UiImage img when img.RaycastTarget:
                    blocks = true;
                    break;
                case Popup:
                    blocks = true;
                    break;
            }
        }
        var children = o.Children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            var child = children[i];
            var childPlacement = UiGeometry.Child(placement, child);
            var hit = HitNode(child, childPlacement, p, interactable);
            if (!hit.Hit) continue;
            // A press on a button's own picture or label belongs to the button.
            if (hit.Target == null && own != null && own.Interactable && interactable && placement.Screen.Contains(p)) return new UiHit(true, own);
            return hit;
        }
        if ((own != null || blocks) && placement.Screen.Contains(p))
            return new UiHit(true, own != null && own.Interactable && interactable ? own : null);
        return UiHit.None;
    }

    private static bool IsWithin(UiInteractable? hit, UiInteractable element) => hit == element;

    private void SetHovered(UiInteractable? element)
    {
        if (element == _hovered) return;
        if (_hovered != null) _hovered.IsHovered = false;
        _hovered = element;
        if (_hovered != null) _hovered.IsHovered = true;
    }

    private void ProcessKeys(InputState input)
    {
        var scope = _ui.TopPopup;
        if (scope != _scope)
        {
            _scope = scope;
            _focused = scope != null ? DefaultButton(scope) : null;
            FocusVisible = scope != null;
        }
        if (_focused != null && !IsValidFocus(_focused)) _focused = null;
        if (_focused == null && _scope != null) _focused = DefaultButton(_scope);

        var any = false;
        foreach (var k in _trackedKeys)
            if (input.WasPressed(k)) any = true;
        if (!any) return;

        if (input.WasPressed(Key.Escape) && _scope?.EscapeButton is { } escape && escape.IsInteractableInHierarchy)
        {
            _handled[(int)Key.Escape] = true;
            escape.Activate();
            return;
        }
        if ((input.WasPressed(Key.Enter) || input.WasPressed(Key.Space)) && _focused != null && FocusVisible)
        {
            if (input.WasPressed(Key.Enter)) _handled[(int)Key.Enter] = true;
            if (input.WasPressed(Key.Space)) _handled[(int)Key.Space] = true;
            _focused.Activate();
            return;
        }
        // Left/Right belong to the scene while no popup is open, so on the screens only Tab, Up and Down move the focus.
        var inPopup = _scope != null;
        // A focused slider takes Left/Right for itself.
        if (_focused is UiSlider slider && FocusVisible && (input.WasPressed(Key.Left) || input.WasPressed(Key.Right)))
        {
            var left = input.WasPressed(Key.Left);
            slider.Nudge(left ? -1 : 1);
            _handled[(int)(left ? Key.Left : Key.Right)] = true;
            return;
        }
        Vector2? direction = null;
        if (input.WasPressed(Key.Up)) direction = new Vector2(0f, -1f);
        else if (input.WasPressed(Key.Down)) direction = new Vector2(0f, 1f);
        else if (inPopup && input.WasPressed(Key.Left)) direction = new Vector2(-1f, 0f);
        else if (inPopup && input.WasPressed(Key.Right)) direction = new Vector2(1f, 0f);
        var tab = input.WasPressed(Key.Tab);
        if (direction == null && !tab) return;

        CollectCandidates();
        if (_candidates.Count == 0) return;
        if (_focused == null || !FocusVisible)
        {
            _focused ??= _candidates[0];
            FocusVisible = true;
        }
        else if (tab)
        {
            var i = _candidates.IndexOf(_focused);
            _focused = _candidates[(i + 1) % _candidates.Count];
        }
        else
        {
            _focused = Nearest(_focused, direction!.Value) ?? _focused;
        }
        if (tab) _handled[(int)Key.Tab] = true;
        foreach (var k in _arrows)
            if (input.WasPressed(k) && (inPopup || k is Key.Up or Key.Down)) _handled[(int)k] = true;
    }

    private bool IsValidFocus(UiInteractable element)
    {
        if (element.IsDestroyed || !element.IsInteractableInHierarchy) return false;
        return _scope == null || element.Owner == _scope.Owner || element.Owner.IsDescendantOf(_scope.Owner);
    }

    private UiButton? DefaultButton(Popup popup)
    {
        foreach (var b in popup.Buttons)
            if (!b.IsDestroyed && b.IsInteractableInHierarchy) return b;
        _buttons.Clear();
        popup.Owner.GetComponentsInChildren(_buttons);
        foreach (var b in _buttons)
            if (b.IsInteractableInHierarchy) return b;
        return null;
    }

    private void CollectCandidates()
    {
        _candidates.Clear();
        if (_scope != null)
        {
            _scope.Owner.GetComponentsInChildren(_candidates);
        }
        else
        {
            foreach (var canvas in _ui.Canvases)
                if (canvas.IsActiveAndEnabled) canvas.Owner.GetComponentsInChildren(_candidates);
        }
        _candidates.RemoveAll(b => !b.TakesFocus || !b.IsInteractableInHierarchy);
    }

    private UiInteractable? Nearest(UiInteractable from, Vector2 direction)
    {
        var origin = UiGeometry.Resolve(from.Owner).Screen.Center;
        UiInteractable? best = null;
        var bestScore = float.MaxValue;
        foreach (var b in _candidates)
        {
            if (b == from) continue;
            var d = UiGeometry.Resolve(b.Owner).Screen.Center - origin;
            var along = Vector2.Dot(d, direction);
            if (along <= 1f) continue;
            var across = MathF.Abs(d.X * direction.Y - d.Y * direction.X);
            var score = along + 2f * across;
            if (score < bestScore)
            {
                bestScore = score;
                best = b;
            }
        }
        return best;
    }
}
