/*
 * Turns one frame's input events into presses, clicks, hover and focus on UI elements. Process
 * drives it all: it clears the handled flags, drops a press whose element has gone, matches the
 * focus scope to the top popup, replays the events in order and finally updates the hover. HitTest
 * is the shared answer to what lies under a point, used for press, release, hover and synthetic
 * clicks. Keys and pad buttons instead work on _focused within _scope. KeyHandled and PadHandled
 * tell others what the UI used, and hold until the next Process.
 */
using System.Numerics;
using Zorvik.Engine.Input;
using Zorvik.Engine.Scene;

namespace Zorvik.Engine.UI;

/// <summary>What lies under a screen point: whether the UI takes it, and which element would be pressed.</summary>
public readonly record struct UiHit(bool Hit, UiInteractable? Target)
{
    /// <summary>
    /// Hit false leaves the point to the game. Hit true with a null Target means that the UI blocks
    /// the point but nothing there can be pressed.
    /// </summary>
    public static readonly UiHit None = new(false, null);
}

/// <summary>
/// Pointer and keyboard routing. A press that lands on the UI (a button, a blocking panel, a popup
/// backdrop) is captured away from the game until release; a click fires on release over the same
/// element. Keys move a focus between buttons of the top popup (or of the screens without one).
/// </summary>
internal sealed class UiInputRouter
{
    private readonly UiSystem _ui;
    private readonly List<UiInteractable> _candidates = new();
    private readonly List<UiButton> _buttons = new();
    /// <summary>
    /// Indexed by the numeric value of the key, so the values of Key must run from zero without
    /// gaps; PadButton has the same need below.
    /// </summary>
    private readonly bool[] _handled = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] _padHandled = new bool[Enum.GetValues<PadButton>().Length];
    /// <summary>
    /// Set by a press and kept across frames until the release, or until the element is destroyed
    /// or disabled.
    /// </summary>
    private UiInteractable? _pressed;
    private UiInteractable? _hovered;
    /// <summary>
    /// May be set while FocusVisible is false: the place is remembered but Confirm ignores it until
    /// a key shows it again.
    /// </summary>
    private UiInteractable? _focused;
    /// <summary>
    /// The popup that was on top at the last UpdateScope; null means that focus ranges over the
    /// active canvases.
    /// </summary>
    private Popup? _scope;
    /// <summary>
    /// Together with the fields below, records everything the kept hover answer depended on.
    /// </summary>
    private readonly List<(UiCanvas Canvas, long Version, bool Active)> _hoverCanvases = new();
    private Vector2 _hoverPoint;
    private int _hoverWidth;
    private int _hoverHeight;
    private long _hoverLayout = -1;
    private UiHit _hoverHit;

    public UiInputRouter(UiSystem ui)
    {
        _ui = ui;
    }

    public UiInteractable? Focused => _focused;

    public bool FocusVisible { get; private set; }

    public UiInteractable? Hovered => _hovered;

    public bool KeyHandled(Key key) => _handled[(int)key];

    public bool PadHandled(PadButton button) => _padHandled[(int)button];

    public void Process()
    {
        Array.Clear(_handled);
        Array.Clear(_padHandled);
        var input = _ui.Runtime.Input;

        // An element that vanished under a held pointer gets PointerUp(false), which ends the
        // press without a click. A destroyed element is not called at all.
        if (_pressed != null && (_pressed.IsDestroyed || !_pressed.IsActiveAndEnabled))
        {
            var gone = _pressed;
            _pressed = null;
            gone.IsPressed = false;
            if (!gone.IsDestroyed) gone.PointerUp(false);
        }

        UpdateScope();
        // Events in the order they came: a press and release within one frame is still a click,
        // and Tab then Enter moves the focus before pressing it.
        var events = input.Events;
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            switch (e.Kind)
            {
                case InputEventKind.PointerDown:
                    PointerPressed(input, e.Position);
                    break;
                case InputEventKind.PointerUp:
                    PointerReleased(input, e.Position);
                    break;
                case InputEventKind.KeyDown:
                    KeyPressed(e.Key);
                    break;
                case InputEventKind.PadButtonDown:
                    PadPressed(e.Button);
                    break;
            }
        }
        // Renews the capture for as long as an element is held, also in frames that bring no
        // pointer event.
        if (input.PointerDown && _pressed != null) input.PointerCapturedByUi = true;

        var hit = Hover(input.PointerPosition);
        // While an element is held, only that element can be hovered. Dragging off it clears the
        // hover instead of lighting up whatever lies beneath, and dragging back restores it.
        SetHovered(_pressed != null ? (IsWithin(hit.Target, _pressed) ? _pressed : null) : hit.Target);
    }

    private void PointerPressed(InputState input, Vector2 position)
    {
        var hit = HitTest(position);
        if (hit.Hit)
        {
            // Capture follows from any hit, so a press on a blocking panel or a disabled button is
            // kept from the game although nothing becomes pressed.
            input.PointerCapturedByUi = true;
            if (hit.Target != null && hit.Target.IsInteractableInHierarchy)
            {
                _pressed = hit.Target;
                _pressed.IsPressed = true;
                _pressed.PointerDown();
            }
        }
        else if (!input.PointerCapturedByUi)
        {
            input.TouchedAt(position);
        }
        // A pointer press hides the focus on plain screens but leaves it as it was in a popup.
        // _focused itself is kept, so the next focus key shows it again at the same place.
        FocusVisible = _scope != null && FocusVisible;
    }

    private void PointerReleased(InputState input, Vector2 position)
    {
        // Released before the early return, because a press on a mere panel captured the pointer
        // without setting _pressed.
        input.PointerCapturedByUi = false;
        if (_pressed == null) return;
        var p = _pressed;
        // Cleared before PointerUp, whose click handlers may run any code and must not find the
        // finished press still pending.
        _pressed = null;
        p.IsPressed = false;
        // The hit test runs afresh at the release point, so letting go elsewhere, or under
        // something that now covers the element, gives no click.
        p.PointerUp(IsWithin(HitTest(position).Target, p));
    }

    /// <summary>A press and release at <paramref name="position"/> without touching the real pointer.</summary>
    public bool SyntheticClick(Vector2 position, UiInteractable? expected)
    {
        var hit = HitTest(position);
        var target = hit.Target;
        if (target == null || !target.IsInteractableInHierarchy) return false;
        // Something else on top of the expected element makes the click fail, instead of landing
        // on what covers it.
        if (expected != null && target != expected) return false;
        // Only buttons count as fired; another interactable, such as a slider, still gets the
        // press and release but the result is false.
        var fires = target is UiButton;
        target.PointerDown();
        target.PointerUp(true);
        return fires;
    }

    public UiHit HitTest(Vector2 p)
    {
        var input = _ui.Runtime.Input;
        var canvases = _ui.Canvases;
        // Goes from the last canvas to the first and stops at the first hit, so a later canvas in
        // the list covers the earlier ones.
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

    // A pointer that stays still over a UI that does not change stays over the same element: the
    // hover test walked every canvas each frame, so its answer is kept with what it depended on.
    private UiHit Hover(Vector2 p)
    {
        var input = _ui.Runtime.Input;
        var canvases = _ui.Canvases;
        var same = p == _hoverPoint && _hoverLayout == _ui.LayoutVersion && input.ScreenWidth == _hoverWidth
            && input.ScreenHeight == _hoverHeight && canvases.Count == _hoverCanvases.Count;
        for (var i = 0; same && i < canvases.Count; i++)
        {
            var (canvas, version, active) = _hoverCanvases[i];
            // Each canvas is compared at its own position, so a reordered list, a changed
            // hierarchy or a switched canvas forces a new hit test.
            same = canvas == canvases[i] && version == canvas.Owner.HierarchyVersion && active == canvas.IsActiveAndEnabled;
        }
        if (same) return _hoverHit;
        _hoverHit = HitTest(p);
        _hoverPoint = p;
        _hoverLayout = _ui.LayoutVersion;
        _hoverWidth = input.ScreenWidth;
        _hoverHeight = input.ScreenHeight;
        _hoverCanvases.Clear();
        for (var i = 0; i < canvases.Count; i++)
            _hoverCanvases.Add((canvases[i], canvases[i].Owner.HierarchyVersion, canvases[i].IsActiveAndEnabled));
        return _hoverHit;
    }

    /// <summary>
    /// Searches depth first, with the last child before the first and the children before the node
    /// itself. A child is tested even when the point lies outside its parent's rectangle, so
    /// overhanging children can be hit. The interactable flag is passed by value and therefore
    /// affects only the subtree below the group that cleared it.
    /// </summary>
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
                    // PassesInput removes the whole subtree from hit testing, while a group that
                    // forbids interaction still blocks the point and only loses its target.
                    if (g.PassesInput) return UiHit.None;
                    if (!g.AllowsInteraction) interactable = false;
                    break;
                case UiInteractable ui:
                    // The first enabled interactable on an object stands for it.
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
            // Hidden panels and popups hit nothing: no need to place them first.
            if (!child.ActiveSelf || child.IsDestroyed) continue;
            var childPlacement = UiGeometry.Child(placement, child);
            var hit = HitNode(child, childPlacement, p, interactable);
            if (!hit.Hit) continue;
            // A press on a button's own picture or label belongs to the button.
            if (hit.Target == null && own != null && own.Interactable && interactable && placement.Screen.Contains(p)) return new UiHit(true, own);
            // A blocking picture that reaches outside its button's rectangle is returned as found:
            // there it stops the press without pressing the button.
            return hit;
        }
        // A disabled button still reports a hit, with no target, so that the press does not fall
        // through to what lies behind.
        if ((own != null || blocks) && placement.Screen.Contains(p))
            return new UiHit(true, own != null && own.Interactable && interactable ? own : null);
        return UiHit.None;
    }

    /// <summary>
    /// True only for the very same element; a hit on another interactable nested inside it does not
    /// count.
    /// </summary>
    private static bool IsWithin(UiInteractable? hit, UiInteractable element) => hit == element;

    private void SetHovered(UiInteractable? element)
    {
        if (element == _hovered) return;
        if (_hovered != null) _hovered.IsHovered = false;
        _hovered = element;
        if (_hovered != null) _hovered.IsHovered = true;
    }

    private void UpdateScope()
    {
        var scope = _ui.TopPopup;
        // A popup opening, closing or giving way to another resets the focus: to the default
        // button, shown at once, when a popup is on top, or to nothing, hidden, when none is left.
        if (scope != _scope)
        {
            _scope = scope;
            _focused = scope != null ? DefaultButton(scope) : null;
            FocusVisible = scope != null;
        }
        // With the scope unchanged, a focus that was destroyed or disabled is dropped. A popup
        // gets a replacement at once; on plain screens it stays empty until Move chooses one.
        if (_focused != null && !IsValidFocus(_focused)) _focused = null;
        if (_focused == null && _scope != null) _focused = DefaultButton(_scope);
    }

    private void KeyPressed(Key key)
    {
        // While keys are being captured elsewhere, the UI neither acts on a key nor marks it as
        // handled.
        if (_ui.CapturingKeys) return;
        switch (key)
        {
            case Key.Escape:
                if (Back()) _handled[(int)key] = true;
                break;
            case Key.Enter or Key.Space:
                if (Confirm()) _handled[(int)key] = true;
                break;
            case Key.Tab:
                if (Move(null)) _handled[(int)key] = true;
                break;
            // Must stand before the general arrow case, which would otherwise take Left and Right
            // and move the focus.
            case Key.Left or Key.Right when _focused is UiSlider slider && FocusVisible:
                // A focused slider takes Left/Right for itself.
                slider.Nudge(key == Key.Left ? -1 : 1);
                _handled[(int)key] = true;
                break;
            case Key.Up or Key.Down or Key.Left or Key.Right:
                // Left/Right belong to the scene while no popup is open, so on the screens only Tab, Up and Down move the focus.
                if (_scope == null && key is Key.Left or Key.Right) break;
                if (Move(Direction(key is Key.Up, key is Key.Down, key is Key.Left))) _handled[(int)key] = true;
                break;
        }
    }

    private void PadPressed(PadButton button)
    {
        // The first matching arm wins, so a focused slider takes D-pad left and right before the
        // popup arm. With neither, the button stays unhandled and is left for play.
        var used = button switch
        {
            PadButton.A => Confirm(),
            PadButton.B => Back(),
            PadButton.DPadLeft or PadButton.DPadRight when _focused is UiSlider slider && FocusVisible => Nudge(slider, button == PadButton.DPadLeft),
            PadButton.DPadUp or PadButton.DPadDown => Move(Direction(button == PadButton.DPadUp, button == PadButton.DPadDown, false)),
            // Like the arrows: left and right steer in play, so they walk only a popup.
            PadButton.DPadLeft or PadButton.DPadRight when _scope != null => Move(Direction(false, false, button == PadButton.DPadLeft)),
            _ => false,
        };
        if (used) _padHandled[(int)button] = true;
    }

    private static bool Nudge(UiSlider slider, bool down)
    {
        slider.Nudge(down ? -1 : 1);
        return true;
    }

    /// <summary>
    /// Screen y points down, so up is -1. Right is what remains when no flag is set.
    /// </summary>
    private static Vector2 Direction(bool up, bool down, bool left) =>
        up ? new Vector2(0f, -1f) : down ? new Vector2(0f, 1f) : left ? new Vector2(-1f, 0f) : new Vector2(1f, 0f);

    private bool Back()
    {
        // Refreshed here, and in Confirm and Move, because an earlier event of the same frame may
        // have opened or closed a popup.
        UpdateScope();
        // Without a popup, or with its escape button missing or disabled, the key stays unhandled
        // for others to use.
        if (_scope?.EscapeButton is not { } escape || !escape.IsInteractableInHierarchy) return false;
        escape.Activate();
        return true;
    }

    private bool Confirm()
    {
        UpdateScope();
        // A hidden focus is not confirmed, so Enter and Space remain free on a screen until a key
        // has shown the focus.
        if (_focused == null || !FocusVisible) return false;
        _focused.Activate();
        return true;
    }

    /// <summary>Moves the focus in <paramref name="direction"/>, or to the next button (Tab) when null; the first move only shows it.</summary>
    private bool Move(Vector2? direction)
    {
        UpdateScope();
        CollectCandidates();
        if (_candidates.Count == 0) return false;
        if (_focused == null || !FocusVisible)
        {
            // An earlier focus is kept; otherwise the marked main button is used, then the first
            // candidate.
            _focused ??= ScreenDefault() ?? _candidates[0];
            FocusVisible = true;
        }
        else if (direction == null)
        {
            var i = _candidates.IndexOf(_focused);
            // Wraps around: with three candidates, index 2 goes on to 0. A focus missing from the
            // list has index -1 and also goes to 0.
            _focused = _candidates[(i + 1) % _candidates.Count];
        }
        else
        {
            // With no neighbour on that side the focus stays where it is, yet the key still counts
            // as handled.
            _focused = Nearest(_focused, direction.Value) ?? _focused;
        }
        return true;
    }

    // On a screen without a popup the first key goes to the button the screen marks as its main one (Play in the menu).
    private UiInteractable? ScreenDefault()
    {
        if (_scope != null) return null;
        foreach (var b in _candidates)
            if (b is UiButton { DefaultFocus: true }) return b;
        return null;
    }

    private bool IsValidFocus(UiInteractable element)
    {
        if (element.IsDestroyed || !element.IsInteractableInHierarchy) return false;
        // Under a popup, the focus must sit on the popup's own object or below it, so that keys
        // cannot reach the screen behind.
        return _scope == null || element.Owner == _scope.Owner || element.Owner.IsDescendantOf(_scope.Owner);
    }

    private UiButton? DefaultButton(Popup popup)
    {
        // The popup's own list comes first, in its order; the search through its children is used
        // only when no listed button can be pressed.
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
            // Relies on GetComponentsInChildren adding to the list, so that the candidates of
            // several canvases gather in one.
            foreach (var canvas in _ui.Canvases)
                if (canvas.IsActiveAndEnabled) canvas.Owner.GetComponentsInChildren(_candidates);
        }
        _candidates.RemoveAll(b => !b.TakesFocus || !b.IsInteractableInHierarchy);
    }

    /// <summary>
    /// Scores each candidate by its distance along the direction plus twice its sideways distance,
    /// in screen pixels; the lowest wins, and a tie keeps the earlier candidate. Going right from
    /// (100, 100), a button at (300, 100) scores 200, while one at (200, 180) scores 100 + 2 × 80 =
    /// 260 and loses although it is closer.
    /// </summary>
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
            // Drops candidates that lie behind, or level with the origin to within one pixel.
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
