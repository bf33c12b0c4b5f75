using System.Numerics;
using R3;
using Zorvik.Economy;
using Zorvik.Engine.Rendering;
using Zorvik.Engine.Scene;
using Zorvik.Engine.Tweening;
using Zorvik.Engine.UI;

namespace Zorvik.Rushes;

/// <summary>
/// A short celebration on the new-record popup once it is up: a burst of confetti from behind the
/// score, the score punched big, a fanfare. Nothing of it outlives the popup.
/// </summary>
public sealed class NewRecordCelebration : Component
{
    public const int Pieces = 36;
    public const float Seconds = 2.4f;
    private const float Gravity = 900f;

    /// <summary>The popup whose arrival starts it.</summary>
    public Popup? popup;

    /// <summary>Where the confetti bursts from (its centre); pieces are created under it.</summary>
    public SceneObject? burst;

    /// <summary>The number punched big.</summary>
    public UiRect? score;

    private static readonly Rgba[] Colors =
    {
        Rgba.FromHex("#FFD54A"), Rgba.FromHex("#FF6F91"), Rgba.FromHex("#5BE07A"), Rgba.FromHex("#3FA7F5"), Rgba.FromHex("#FF9F43"), Rgba.FromHex("#B388FF"),
    };

    private readonly List<Piece> _pieces = new();
    private DialogSfx? _sfx;
    private float _age = -1f;

    /// <summary>True from the popup's arrival until the last piece has fallen.</summary>
    public bool IsPlaying => _age >= 0f && _age < Seconds;

    protected override void OnCreated()
    {
        if (popup == null) return;
        _sfx = new DialogSfx(Owner);
        popup.VisibilityChanged.Where(static v => v >= 1f).Take(1).Subscribe(this, static (_, self) => self.Begin()).AddTo(this);
    }

    private void Begin()
    {
        _age = 0f;
        _sfx?.Play("win");
        if (score != null)
            Scene.Runtime.Tweens.Punch(() => new Vector3(score.Scale), v => score.Scale = MathF.Max(0.2f, v.X), new Vector3(0.45f), 0.6f, 8, 0.6f)
                .SetLink(score.Owner);
        if (burst == null) return;
        var random = Scene.Runtime.Random;
        for (var i = 0; i < Pieces; i++)
        {
            var node = burst.CreateChild("Confetti");
            var rect = node.AddComponent(new UiRect { Size = new Vector2(random.Range(10f, 18f), random.Range(16f, 28f)) });
            var image = node.AddComponent(new UiImage { Color = Colors[i % Colors.Length], CornerRadius = 3f });
            var angle = random.Range(-MathF.PI * 0.92f, -MathF.PI * 0.08f);
            var speed = random.Range(420f, 820f);
            _pieces.Add(new Piece(rect, image, new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed, random.Range(-6f, 6f)));
        }
    }

    protected override void Update()
    {
        if (!IsPlaying) return;
        var dt = Scene.Runtime.Clock.DeltaTime;
        _age += dt;
        var fade = Math.Clamp((Seconds - _age) / 0.6f, 0f, 1f);
        for (var i = 0; i < _pieces.Count; i++)
        {
            var p = _pieces[i];
            p.Velocity = new Vector2(p.Velocity.X * (1f - 0.6f * dt), p.Velocity.Y + Gravity * dt);
            p.Rect.Position += p.Velocity * dt;
            // A flutter: the piece turns edge-on and back as it falls.
            p.Rect.Scale = 0.35f + 0.65f * MathF.Abs(MathF.Cos(p.Spin * _age));
            var c = p.Image.Color;
            p.Image.Color = new Rgba(c.R, c.G, c.B, fade);
            _pieces[i] = p;
        }
        if (_age < Seconds) return;
        foreach (var p in _pieces) p.Rect.Owner.Destroy();
        _pieces.Clear();
    }

    private record struct Piece(UiRect Rect, UiImage Image, Vector2 Velocity, float Spin);
}
