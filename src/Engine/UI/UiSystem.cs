using System.Numerics;
using R3;
using Zorvik.Engine.Input;
using Zorvik.Engine.Localization;
using Zorvik.Engine.Scene;

namespace Zorvik.Engine.UI;

/// <summary>
/// Views, popups and widgets over the scene. Owns the three standard canvases (HUD, popups,
/// overlay), the layouts popups and views are built from, the localization table, and the
/// routing of pointer and keys to the widgets, which runs before the game reads input.
/// </summary>
public sealed class UiSystem
{
    public const int HudSortOrder = 0;
    public const int PopupSortOrder = 100;
    public const int OverlaySortOrder = 1000;

    private const float PausedStep = 10f;

    private readonly List<UiCanvas> _canvases = new();
    private readonly List<Popup> _openPopups = new();
    private readonly List<Popup> _waiting = new();
    // Room for what animates at once (no run had more than three), so the first show or hide in play adds none.
    private const int AnimatedRoom = 8;
    private readonly List<IUiAnimated> _animated = new(AnimatedRoom);
    private readonly List<IUiAnimated> _stepping = new(AnimatedRoom);
    private readonly List<LocalizedText> _localized = new();
    private readonly UiInputRouter _router;
    private bool _canvasesSorted = true;
    private UiCanvas? _hud;
    private UiCanvas? _popups;
    private UiCanvas? _overlay;
    private LocalizationTable _localization;

    public UiSystem(GameRuntime runtime)
    {
        Runtime = runtime;
        Components = new UiComponentRegistry();
        Layouts = new UiLayoutLibrary(runtime.Log);
        _localization = new LocalizationTable(LocalizationTable.DefaultLanguage, runtime.Log);
        _router = new UiInputRouter(this);
    }

    public GameRuntime Runtime { get; }

    /// <summary>Component types that layouts may name; the game registers its own.</summary>
    public UiComponentRegistry Components { get; }

    public UiLayoutLibrary Layouts { get; }

    /// <summary>The current language's texts; replacing it refreshes every localized text.</summary>
    public LocalizationTable Localization
    {
        get => _localization;
        set
        {
            _localization = value ?? throw new ArgumentNullException(nameof(value));
            foreach (var t in _localized.ToArray()) t.Refresh();
        }
    }

    public UiCanvas HudCanvas => _hud ??= CreateCanvas("UI HUD", HudSortOrder);

    public UiCanvas PopupCanvas => _popups ??= CreateCanvas("UI Popups", PopupSortOrder);

    public UiCanvas OverlayCanvas => _overlay ??= CreateCanvas("UI Overlay", OverlaySortOrder);

    /// <summary>Registered canvases in drawing order (ascending sort order).</summary>
    public IReadOnlyList<UiCanvas> Canvases
    {
        get
        {
            if (!_canvasesSorted)
            {
                // Stable (equal sort orders keep their creation order) and in place: a canvas made
                // late (the overlay, at a reward's flash) is sorted in without allocating.
                for (var i = 1; i < _canvases.Count; i++)
                {
                    var canvas = _canvases[i];
                    var j = i - 1;
                    for (; j >= 0 && _canvases[j].SortOrder > canvas.SortOrder; j--) _canvases[j + 1] = _canvases[j];
                    _canvases[j + 1] = canvas;
                }
                _canvasesSorted = true;
            }
            return _canvases;
        }
    }

    /// <summary>Popups shown or showing, the top-most last.</summary>
    public IReadOnlyList<Popup> OpenPopups => _openPopups;

    /// <summary>
    /// When set, a popup asked to show while another is shown or still closing waits, and opens
    /// once every popup before it has gone, in the order they were asked for. Off: popups stack.
    /// </summary>
    public bool OnePopupAtATime { get; set; }

    /// <summary>Popups asked to show that wait for the ones before them, the next first.</summary>
    public IReadOnlyList<Popup> WaitingPopups => _waiting;

    /// <summary>The popup on top that is shown and not closing, if any.</summary>
    public Popup? TopPopup
    {
        get
        {
            for (var i = _openPopups.Count - 1; i >= 0; i--)
                if (_openPopups[i].IsShown) return _openPopups[i];
            return null;
        }
    }

    /// <summary>The element the keyboard acts on.</summary>
    public UiInteractable? Focused => _router.Focused;

    /// <summary>Whether the focus highlight is drawn (after keyboard use, or in a popup).</summary>
    public bool FocusVisible => _router.FocusVisible;

    /// <summary>The element under the pointer that would take a press.</summary>
    public UiInteractable? Hovered => _router.Hovered;

    /// <summary>Whether the UI used <paramref name="key"/> this frame (so a view does not act on it twice).</summary>
    public bool KeyHandled(Key key) => _router.KeyHandled(key);

    /// <summary>A dialog waits for a key to bind: until it is done the keyboard neither moves the focus nor presses or closes anything.</summary>
    public bool CapturingKeys { get; set; }

    /// <summary>Whether the UI used a pad's <paramref name="button"/> this frame.</summary>
    public bool PadHandled(PadButton button) => _router.PadHandled(button);

    /// <summary>Loads every layout (and style sheet) in <paramref name="directory"/>.</summary>
    public void LoadLayouts(string directory) => Layouts.LoadDirectory(directory);

    /// <summary>Loads the language table from a file like "en.json".</summary>
    public void LoadLocalization(string file) => Localization = LocalizationTable.Load(file, Runtime.Log);

    /// <summary>Loads "ui/" layouts and the default language's table from a content folder.</summary>
    public void LoadContent(string contentDirectory)
    {
        LoadLayouts(Path.Combine(contentDirectory, "ui"));
        var table = Path.Combine(contentDirectory, "localization", LocalizationTable.DefaultLanguage + ".json");
        if (File.Exists(table)) LoadLocalization(table);
        else Runtime.Log.Warning($"localization table '{table}' is missing; terms show as written");
    }

    /// <summary>A fresh instance of the named popup under the popup canvas, hidden until shown; its components are injected when created.</summary>
    public Popup GetPopup(string name)
    {
        var layout = Layouts.Get(name);
        if (!layout.IsPopup) throw new UiLayoutException(layout.Source, layout.Name, $"layout '{name}' is not a popup (its root has no \"popup\")");
        var root = Layouts.Instantiate(layout, Runtime.Scene, PopupCanvas.Owner, Components, Runtime);
        var popup = root.GetComponent<Popup>()!;
        popup.PopupName = name;
        return popup;
    }

    /// <summary>A fresh instance of the named view layout (HUD, menus) under <paramref name="parent"/>, or the HUD canvas.</summary>
    public SceneObject InstantiateView(string name, SceneObject? parent = null)
    {
        var layout = Layouts.Get(name);
        var target = parent ?? (layout.HasOwnCanvas ? null : HudCanvas.Owner);
        return Layouts.Instantiate(layout, Runtime.Scene, target, Components, Runtime);
    }

    /// <summary>Shows every view of <paramref name="category"/>, hidden ones included.</summary>
    public void ShowCategory(string category, bool animated = true)
    {
        var views = RentViews(category);
        try
        {
            foreach (var v in views) v.Show(animated);
        }
        finally
        {
            ReturnViews(views);
        }
    }

    public void HideCategory(string category, bool animated = true)
    {
        var views = RentViews(category);
        try
        {
            foreach (var v in views) v.Hide(animated);
        }
        finally
        {
            ReturnViews(views);
        }
    }

    /// <summary>The views of a category anywhere in the scene, in the tree's order (called on state changes, not per frame).</summary>
    public List<UiView> ViewsOf(string category)
    {
        var list = new List<UiView>();
        CollectViews(category, list);
        return list;
    }

    // Showing a view may show or hide another category, so each call takes a list of its own.
    private readonly Stack<List<UiView>> _spareViewLists = new();

    private List<UiView> RentViews(string category)
    {
        var list = _spareViewLists.TryPop(out var spare) ? spare : new List<UiView>();
        CollectViews(category, list);
        return list;
    }

    private void ReturnViews(List<UiView> list)
    {
        list.Clear();
        _spareViewLists.Push(list);
    }

    // Every view added to an object and not yet seen destroyed, in no order: a category's views are
    // a few among them, where a walk of the scene visits every course piece and pooled spare too.
    private readonly List<UiView> _views = new(128);
    private int _pruneViewsAt = 64;

    internal void ViewAttached(UiView view)
    {
        _views.Add(view);
        // Popups built and dropped again and again would otherwise pile up their destroyed views.
        if (_views.Count < _pruneViewsAt) return;
        _views.RemoveAll(static v => v.IsDestroyed);
        _pruneViewsAt = Math.Max(64, _views.Count * 2);
    }

    private void CollectViews(string category, List<UiView> into)
    {
        var kept = 0;
        for (var i = 0; i < _views.Count; i++)
        {
            var v = _views[i];
            if (v.IsDestroyed) continue;
            _views[kept++] = v;
            var o = v.Owner;
            // An object not destroyed is in the scene's tree, so this is what a walk of the tree would find.
            if (!o.IsDestroyed && !o.IsDestroyPending && string.Equals(v.Category, category, StringComparison.Ordinal)) into.Add(v);
        }
        _views.RemoveRange(kept, _views.Count - kept);
        if (into.Count > 1) into.Sort(static (a, b) => TreeOrder(a, b));
    }

    // Depth first, parents before their children, as the scene lists them; views of one object as it lists its components.
    private static int TreeOrder(UiView a, UiView b)
    {
        if (a == b) return 0;
        var x = a.Owner;
        var y = b.Owner;
        if (x == y) return IndexIn(x.Components, a).CompareTo(IndexIn(x.Components, b));
        var dx = Depth(x);
        var dy = Depth(y);
        for (; dx > dy; dx--) x = x.Parent!;
        for (; dy > dx; dy--) y = y.Parent!;
        // One holds the other: the parent comes first.
        if (x == y) return x == a.Owner ? -1 : 1;
        while (x.Parent != y.Parent)
        {
            x = x.Parent!;
            y = y.Parent!;
        }
        var siblings = x.Parent?.Children ?? x.Scene.Roots;
        return IndexIn(siblings, x).CompareTo(IndexIn(siblings, y));
    }

    private static int Depth(SceneObject o)
    {
        var depth = 0;
        for (var p = o.Parent; p != null; p = p.Parent) depth++;
        return depth;
    }

    private static int IndexIn<T>(IReadOnlyList<T> list, T item) where T : class
    {
        for (var i = 0; i < list.Count; i++)
            if (list[i] == item) return i;
        return -1;
    }

    // Tests and code press buttons through the same routing as the mouse.

    /// <summary>A press and release at a screen point; true when a click fired.</summary>
    public bool PointerClick(float x, float y) => _router.SyntheticClick(new Vector2(x, y), null);

    public bool PointerClick(Vector2 position) => _router.SyntheticClick(position, null);

    /// <summary>The element that would take a press at <paramref name="position"/>, or null.</summary>
    public UiInteractable? HitTest(Vector2 position) => _router.HitTest(position).Target;

    /// <summary>Whether anything of the UI takes a press at <paramref name="position"/> (buttons, panels, popup backdrops).</summary>
    public bool IsPointerOverUi(Vector2 position) => _router.HitTest(position).Hit;

    private readonly Subject<UiButton> _playerPresses = new();

    /// <summary>Presses the built-in player makes (see <see cref="PressForPlayer"/>), as they are made.</summary>
    public Observable<UiButton> PlayerPresses => _playerPresses;

    /// <summary>
    /// A press by the built-in player: clicked the way the pointer would (<see cref="UiButton.Click"/>)
    /// and announced, since no device shows it. True when it fired.
    /// </summary>
    public bool PressForPlayer(UiButton button)
    {
        if (!button.Click()) return false;
        _playerPresses.OnNext(button);
        return true;
    }

    internal bool ClickThroughRouting(UiButton button)
    {
        if (!button.IsInteractableInHierarchy) return false;
        return _router.SyntheticClick(UiGeometry.Resolve(button.Owner).Screen.Center, button);
    }

    /// <summary>Routes this frame's pointer to the widgets (runs before the game reads input).</summary>
    internal void ProcessInput()
    {
        // Game time stands still while paused, yet a pause screen must still appear: finish at once then.
        StepAnimations(Runtime.Clock.IsPaused ? PausedStep : Runtime.Clock.DeltaTime);
        _router.Process();
    }

    /// <summary>
    /// Changes whenever something a hit test reads besides the objects' tree changes: a rect, a
    /// stack, a canvas, the input settings of a group, a button or an image, a component switched
    /// on or off. With the canvases' trees unchanged too, a hit test where the last one was finds
    /// what it found.
    /// </summary>
    internal long LayoutVersion { get; private set; }

    internal void LayoutChanged() => LayoutVersion++;

    internal void RegisterCanvas(UiCanvas canvas)
    {
        if (_canvases.Contains(canvas)) return;
        _canvases.Add(canvas);
        _canvasesSorted = false;
        LayoutChanged();
    }

    internal void UnregisterCanvas(UiCanvas canvas)
    {
        _canvases.Remove(canvas);
        LayoutChanged();
        if (canvas == _hud) _hud = null;
        if (canvas == _popups) _popups = null;
        if (canvas == _overlay) _overlay = null;
    }

    /// <summary>A canvas's sort order changed.</summary>
    public void ResortCanvases() => _canvasesSorted = false;

    internal void PopupOpened(Popup popup)
    {
        _openPopups.Remove(popup);
        _openPopups.Add(popup);
        // The latest popup draws last: move it to the end of its parent's children.
        var o = popup.Owner;
        var parent = o.Parent;
        if (parent != null && parent.Children[^1] != o)
        {
            o.SetParent(null);
            o.SetParent(parent);
        }
    }

    internal void PopupClosed(Popup popup)
    {
        _openPopups.Remove(popup);
        while (_openPopups.Count == 0 && _waiting.Count > 0)
        {
            var next = _waiting[0];
            _waiting.RemoveAt(0);
            if (!next.IsDestroyed) next.RevealAfterWaiting();
        }
    }

    internal bool MustWait(Popup popup) => OnePopupAtATime && !popup.OpensOverOthers && (_waiting.Count > 0 || _openPopups.Any(p => p != popup));

    internal void Wait(Popup popup)
    {
        if (!_waiting.Contains(popup)) _waiting.Add(popup);
    }

    internal bool IsWaiting(Popup popup) => _waiting.Contains(popup);

    /// <summary>Drops a waiting popup; true when it was waiting.</summary>
    internal bool StopWaiting(Popup popup) => _waiting.Remove(popup);

    internal void Animate(IUiAnimated item)
    {
        if (!_animated.Contains(item)) _animated.Add(item);
    }

    internal void RegisterLocalized(LocalizedText text)
    {
        if (!_localized.Contains(text)) _localized.Add(text);
    }

    internal void UnregisterLocalized(LocalizedText text) => _localized.Remove(text);

    private void StepAnimations(float dt)
    {
        if (_animated.Count == 0 || dt <= 0f) return;
        // Step a snapshot: items may start or stop others while stepping (those wait for the next frame).
        _stepping.Clear();
        _stepping.AddRange(_animated);
        _animated.Clear();
        foreach (var item in _stepping)
        {
            if (item.StepAnimation(dt) && !_animated.Contains(item)) _animated.Add(item);
        }
        _stepping.Clear();
    }

    private UiCanvas CreateCanvas(string name, int sortOrder)
    {
        var o = Runtime.Scene.CreateObject(name);
        var canvas = o.AddComponent(new UiCanvas { SortOrder = sortOrder });
        RegisterCanvas(canvas);
        return canvas;
    }
}
