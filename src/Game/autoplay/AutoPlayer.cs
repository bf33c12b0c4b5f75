using System.Numerics;
using R3;
using Zorvik.Core;
using Zorvik.Engine.Physics;
using Zorvik.Engine.Scene;
using Zorvik.Engine.UI;
using Zorvik.Players;
using Zorvik.Rounds;
using Zorvik.World;

namespace Zorvik.Autoplay;

/// <summary>
/// The built-in player of <c>--autoplay</c>: steers the figure off its platform towards the next
/// one below, aims for a landing spot clear of spikes, and answers every dialog with its first
/// offered choice (conversations answer themselves through the dialogue system). Like a tireless
/// player it plays on: whenever the menu comes back it presses the button of what it was asked
/// to play.
/// </summary>
public sealed class AutoPlayer : Component
{
    /// <summary>Seconds on the menu before pressing its button again.</summary>
    public const float MenuPause = 1.5f;

    /// <summary>Seconds between two presses, so every dialog is on screen long enough to be seen.</summary>
    public float pressInterval = 0.8f;

    /// <summary>The figure (its body's object), set in the scene.</summary>
    public SceneObject? figure;

    /// <summary>The menu button pressed again each time the menu comes back; none: the menu waits.</summary>
    public UiButton? playOnButton;

    /// <summary>Shops for skins in the menu; everything else waits while it is busy (optional).</summary>
    public AutoSkinShopper? skinShopper;

    private readonly CourseView _course = new();
    private SteeringSource? _steering;
    private LevelGenerator? _generator;
    private Tutor? _tutor;
    private Player? _player;
    private Game? _game;
    private double _nextPress;
    private double _menuSince = -1;
    private Popup? _lastPopup;
    private Span _ledge;

    public void Init(InputService input, LevelGenerator generator, Tutor tutor, Player player, Game game)
    {
        _steering = input.AddSource(Replays.ReplayRecorder.BuiltInPlayerSource);
        _generator = generator;
        _tutor = tutor;
        _player = player;
        _game = game;
    }

    protected override void Update()
    {
        if (_steering == null) return;
        if (skinShopper is { Busy: true }) return;
        var (left, right) = Steer();
        _steering.SetLeft(left);
        _steering.SetRight(right);
        PressDialogs();
        PlayOn();
    }

    private void PlayOn()
    {
        if (playOnButton == null || _game?.GameState.CurrentValue != Game.State.Menu)
        {
            _menuSince = -1;
            return;
        }
        var now = Scene.Runtime.Clock.Time;
        if (_menuSince < 0) _menuSince = now;
        // A moment on the menu first, as a player would take, and room for the command line's own start.
        if (now - _menuSince < MenuPause || !playOnButton.IsInteractableInHierarchy || Scene.Runtime.Ui.TopPopup != null) return;
        _menuSince = -1;
        Scene.Runtime.Ui.PressForPlayer(playOnButton);
    }

    private (bool Left, bool Right) Steer()
    {
        if (figure == null || _generator?.root == null || _player == null || _player.IsDead.CurrentValue) return (false, false);
        if (_game?.GameState.CurrentValue is not (Game.State.Round or Game.State.Rush)) return (false, false);
        var p = figure.WorldPosition;
        var current = default(Span);
        var target = default(Span);
        var platforms = _course.Platforms(_generator.root);
        for (var i = 0; i < platforms.Count; i++)
        {
            if (!TryGetTop(platforms[i], out var span)) continue;
            if (MathF.Abs(span.Top - p.Y) < 0.35f && p.X > span.Left - 0.15f && p.X < span.Right + 0.15f) current = span;
            else if (span.Top < p.Y - 0.6f && (!target.Valid || span.Top > target.Top)) target = span;
        }
        if (!target.Valid) return (false, false);

        float aim;
        if (current.Valid)
        {
            // Walk off the edge on the side of the next platform, a little past it, unless spikes
            // lie that way and the other edge is clear.
            var goLeft = target.Center < current.Center || (MathF.Abs(target.Center - current.Center) < 0.01f && current.Center > _generator.width / 2f);
            var left = current.Left - 0.6f;
            var right = current.Right + 0.6f;
            var preferred = goLeft ? left : right;
            var other = goLeft ? right : left;
            var inside = other > 0.3f && other < _generator.width - 0.3f;
            aim = SpikesBetween(current.Platform, p.X, preferred) && inside && !SpikesBetween(current.Platform, p.X, other) ? other : preferred;
        }
        else
        {
            aim = SafeLandingX(target, p.X);
            // Just off a ledge, turning back would drag the figure along the ledge's side: keep
            // clear of it until the figure is below it.
            if (_ledge.Valid && p.Y > _ledge.Top - 0.9f)
            {
                if (p.X > _ledge.Right) aim = MathF.Max(aim, _ledge.Right + 0.5f);
                else if (p.X < _ledge.Left) aim = MathF.Min(aim, _ledge.Left - 0.5f);
            }
        }
        if (current.Valid) _ledge = current;
        var dx = aim - p.X;
        if (MathF.Abs(dx) < 0.2f) return (false, false);
        return (dx < 0f, dx > 0f);
    }

    private static float SafeLandingX(Span target, float fromX)
    {
        var lo = target.Left + 0.45f;
        var hi = target.Right - 0.45f;
        if (lo > hi) return target.Center;
        var best = Math.Clamp(fromX, lo, hi);
        if (!OnSpikes(target.Platform, best)) return best;
        // Scan outwards from the nearest point for the first spot without spikes.
        for (var step = 0.25f; step < target.Right - target.Left; step += 0.25f)
        {
            if (best - step >= lo && !OnSpikes(target.Platform, best - step)) return best - step;
            if (best + step <= hi && !OnSpikes(target.Platform, best + step)) return best + step;
        }
        return best;
    }

    private static bool SpikesBetween(CourseView.Entry platform, float fromX, float toX)
    {
        var lo = MathF.Min(fromX, toX);
        var hi = MathF.Max(fromX, toX);
        var boxes = platform.SpikeBoxes();
        for (var i = 0; i < boxes.Count; i++)
        {
            var box = boxes[i];
            var cx = box.Owner.WorldPosition.X + box.Offset.X;
            if (cx + box.Size.X / 2f + 0.3f > lo && cx - box.Size.X / 2f - 0.3f < hi) return true;
        }
        return false;
    }

    private static bool OnSpikes(CourseView.Entry platform, float x)
    {
        var boxes = platform.SpikeBoxes();
        for (var i = 0; i < boxes.Count; i++)
        {
            var box = boxes[i];
            var cx = box.Owner.WorldPosition.X + box.Offset.X;
            if (MathF.Abs(x - cx) < box.Size.X / 2f + 0.45f) return true;
        }
        return false;
    }

    private static bool TryGetTop(CourseView.Entry entry, out Span span)
    {
        span = default;
        if (entry.Platform.IsBroken) return false;
        var box = entry.Top();
        if (box == null || box.IsTrigger) return false;
        var o = box.Owner.WorldPosition;
        var cx = o.X + box.Offset.X;
        span = new Span(entry, cx - box.Size.X / 2f, cx + box.Size.X / 2f, o.Y + box.Offset.Y + box.Size.Y / 2f, true);
        return true;
    }

    private void PressDialogs()
    {
        var now = Scene.Runtime.Clock.Time;
        var button = NextButton();
        if (button == null) return;
        // A dialog that just came up is looked at for a moment before it is answered.
        var popup = Scene.Runtime.Ui.TopPopup;
        if (popup != null && !ReferenceEquals(popup, _lastPopup))
        {
            _lastPopup = popup;
            _nextPress = Math.Max(_nextPress, now + pressInterval);
        }
        if (now < _nextPress) return;
        _nextPress = now + pressInterval;
        Scene.Runtime.Ui.PressForPlayer(button);
    }

    private UiButton? NextButton()
    {
        if (_tutor?.view is { ActiveInHierarchy: true } && _tutor.close is { IsInteractableInHierarchy: true } close) return close;
        var popup = Scene.Runtime.Ui.TopPopup;
        if (popup == null || !popup.IsShown || popup.IsAnimating) return null;
        // Conversations answer themselves in autoplay.
        if (popup.PopupName == Ui.ConversationView.POPUP_NAME) return null;
        foreach (var b in popup.Buttons)
            if (b.IsInteractableInHierarchy) return b;
        return null;
    }

    private readonly record struct Span(CourseView.Entry Platform, float Left, float Right, float Top, bool Valid)
    {
        public float Center => (Left + Right) / 2f;
    }
}
