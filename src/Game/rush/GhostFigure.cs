using System.Numerics;
using R3;
using Zorvik.Engine.Animation;
using Zorvik.Engine.Rendering;
using Zorvik.Engine.Scene;
using Zorvik.Players;
using Zorvik.Skins;

namespace Zorvik.Rushes;

/// <summary>
/// The best rush's figure, drawn as a pale, see-through copy of the worn model that goes where the
/// figure went, step for step, a little behind the course's plane. It has no body and no collider:
/// nothing can touch it and it touches nothing. When its path ends, or the rush stops running, it
/// fades away. It also hands the live figure's place to <see cref="RushGhost"/> after every step.
/// </summary>
public sealed class GhostFigure : Component
{
    /// <summary>What the ghost wears over the model's own colours; its alpha is the ghost's opacity.</summary>
    public static readonly Rgba Tint = new(0.75f, 0.95f, 1f, 0.5f);

    public const float FadeSeconds = 0.6f;

    /// <summary>How far behind the course's plane the ghost goes, so the figure stays in front where they meet.</summary>
    public float depthOffset = 0.45f;

    /// <summary>The live figure, whose place is recorded.</summary>
    public SceneObject? figure;

    private readonly List<MeshRenderer> _renderers = new();
    private readonly Dictionary<Mesh, Mesh> _paleMeshes = new();
    private RushGhost? _ghost;
    private SceneObject? _model;
    private Animator? _animator;
    private GhostRun? _shown;
    private float _opacity;
    private float _yaw = PlayerPresenter.YawCamera;

    public void Init(RushGhost ghost, PlayerSkinStorage skins)
    {
        _ghost = ghost;
        skins.CurrentSkinId.Subscribe(this, static (id, self) => self.Wear(id)).AddTo(this);
    }

    /// <summary>The ghost is on screen now (a faded-out ghost is not).</summary>
    public bool IsShown => _model is { ActiveSelf: true } && _opacity > 0f;

    /// <summary>Its opacity now, from <see cref="Tint"/>'s alpha down to 0 while it fades.</summary>
    public float Opacity => _opacity;

    public SceneObject? Model => _model;

    protected override void OnCreated() => Hide();

    protected override void LateUpdate()
    {
        if (_ghost == null) return;
        var step = _ghost.Steps;
        if (figure != null) _ghost.Step(figure.WorldPosition);
        var raced = _ghost.Raced;
        if (raced == null || raced.Path.Count == 0)
        {
            Hide();
            return;
        }
        if (!ReferenceEquals(raced, _shown))
        {
            // A new rush with a ghost: it waits at the start until the figure runs.
            _shown = raced;
            _opacity = Tint.A;
            _yaw = PlayerPresenter.YawCamera;
        }
        var path = raced.Path;
        var following = step < path.Count && (_ghost.IsRunning || step == 0);
        if (following)
        {
            PlaceAt(path, step);
        }
        else
        {
            _opacity = MathF.Max(0f, _opacity - Tint.A * Scene.Runtime.Clock.DeltaTime / FadeSeconds);
            SetAnimation(moving: false, inAir: false);
        }
        Show(_opacity > 0f);
    }

    private void PlaceAt(IReadOnlyList<Vector2> path, int step)
    {
        var p = path[step];
        Owner.WorldPosition = new Vector3(p.X, p.Y, depthOffset);
        var move = step > 0 ? p - path[step - 1] : Vector2.Zero;
        var moving = MathF.Abs(move.X) > 0.0005f;
        if (moving) _yaw = move.X < 0f ? PlayerPresenter.YawLeft : PlayerPresenter.YawRight;
        else if (MathF.Abs(move.Y) < 0.0005f) _yaw = PlayerPresenter.YawCamera;
        Owner.LocalRotation = SceneObject.FromEulerDegrees(new Vector3(0f, _yaw, 0f));
        SetAnimation(moving, inAir: move.Y < -0.002f);
    }

    private void SetAnimation(bool moving, bool inAir)
    {
        if (_animator == null) return;
        _animator.SetBool(PlayerPresenter.IsMovingFlag, moving);
        _animator.SetBool(PlayerPresenter.InAirFlag, inAir);
    }

    private void Hide()
    {
        _shown = null;
        _opacity = 0f;
        Show(false);
    }

    private void Show(bool visible)
    {
        if (_model == null) return;
        if (_model.ActiveSelf != visible) _model.SetActive(visible);
        if (!visible) return;
        var color = Tint.WithAlpha(_opacity);
        foreach (var r in _renderers) r.Color = color;
    }

    /// <summary>The ghost wears what the figure wears, see-through.</summary>
    private void Wear(string skinId)
    {
        var log = Scene.Runtime.Log;
        Scene.Runtime.Assets.LoadAsync<Template>(skinId).Subscribe(
            PutOn,
            error => log.Warning($"ghost: cannot wear '{skinId}' ({error.Message})"),
            result =>
            {
                if (result.IsFailure) log.Warning($"ghost: cannot wear '{skinId}' ({result.Exception.Message})");
            }).AddTo(this);
    }

    private void PutOn(Template model)
    {
        _model?.DestroyImmediate();
        var copy = model.Instantiate(Scene, Owner);
        copy.Name = "GhostModel";
        if (copy.GetComponent<PlayerAnimationEventsObservable>() is { } relay) relay.relaysSteps = false;
        _animator = copy.GetComponentInChildren<Animator>(includeInactive: true);
        _renderers.Clear();
        copy.GetComponentsInChildren(_renderers, includeInactive: true);
        foreach (var r in _renderers)
        {
            r.CastsShadow = false;
            r.Emissive = 0.55f;
            if (r.Mesh != null) r.Mesh = Pale(r.Mesh);
            if (r is SkinnedMeshRenderer skinned)
            {
                for (var i = 0; i < skinned.Parts.Count; i++) skinned.Parts[i] = (skinned.Parts[i].Bone, Pale(skinned.Parts[i].Mesh));
            }
        }
        _model = copy;
        Show(IsShownNow());
    }

    /// <summary>The mesh with its colours washed out to light greys, so the tint alone says "ghost" and the shapes still read.</summary>
    private Mesh Pale(Mesh mesh)
    {
        if (_paleMeshes.TryGetValue(mesh, out var pale)) return pale;
        var colors = new Rgba[mesh.Colors.Length];
        for (var i = 0; i < colors.Length; i++)
        {
            var c = mesh.Colors[i];
            var light = 0.55f + 0.45f * (0.3f * c.R + 0.59f * c.G + 0.11f * c.B);
            colors[i] = new Rgba(light, light, light, c.A);
        }
        pale = new Mesh(mesh.Name + "_ghost", mesh.Positions, mesh.Normals, colors, mesh.Indices);
        _paleMeshes[mesh] = pale;
        return pale;
    }

    private bool IsShownNow() => _shown != null && _opacity > 0f;
}
