using System.Numerics;
using R3;
using Zorvik.Engine.Scene;

namespace Zorvik.Engine.Animation;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on the bone objects under its object (found by name):
/// boolean parameters choose the state, state changes crossfade, and clip events are raised on
/// <see cref="Events"/>. Runs on the game clock in its Update; the steady frame allocates nothing.
/// </summary>
public sealed class Animator : Component
{
    private readonly Subject<AnimationEvent> _events = new();
    private AnimatorController? _controller;
    private bool[] _values = Array.Empty<bool>();
    private bool _dirty = true;

    private SceneObject?[] _bones = Array.Empty<SceneObject?>();
    private Vector3[] _restPositions = Array.Empty<Vector3>();
    private Quaternion[] _restRotations = Array.Empty<Quaternion>();
    private Vector3[] _fromPositions = Array.Empty<Vector3>();
    private Quaternion[] _fromRotations = Array.Empty<Quaternion>();
    private Vector3[] _outPositions = Array.Empty<Vector3>();
    private Quaternion[] _outRotations = Array.Empty<Quaternion>();

    // Per state, per track of its clip: index into _bones.
    private int[][] _trackBones = Array.Empty<int[]>();
    private bool _bound;

    private int _state = -1;
    private double _stateTime;
    private float _fadeDuration;
    private float _fadeTime;

    // The pose of the last Evaluate, worked out when one of its bones is first read: headless, and
    // in the frames in which nothing draws the figure, nothing reads them at all.
    private BonePose[] _bonePoses = Array.Empty<BonePose>();
    private bool _posePending;
    private int _poseState;
    private double _poseTime;
    private float _poseFadeDuration;
    private float _poseFadeTime;

    public Animator()
    {
    }

    public Animator(AnimatorController controller)
    {
        Controller = controller;
    }

    /// <summary>The controller played; setting it resets the parameters to their defaults and rebinds the bones.</summary>
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            TakeBonePoses();
            _controller = value;
            _values = value == null ? Array.Empty<bool>() : value.Parameters.Select(p => p.Default).ToArray();
            _state = -1;
            _dirty = true;
            _bound = false;
            if (IsCreated) Start();
        }
    }

    /// <summary>Clip events of the state being played (not of the one fading out), in clip order.</summary>
    public Observable<AnimationEvent> Events => _events;

    /// <summary>Multiplies the play speed of every state.</summary>
    public float Speed { get; set; } = 1f;

    public IEnumerable<string> ParameterNames => _controller?.Parameters.Select(p => p.Name) ?? Enumerable.Empty<string>();

    public bool HasParameter(string name) => _controller != null && _controller.FindParameter(name) >= 0;

    /// <summary>Name of the state being played (or faded into); empty before the first frame.</summary>
    public string CurrentState => _controller != null && _state >= 0 ? _controller.States[_state].Name : "";

    /// <summary>Seconds the current state has played (its speed applied).</summary>
    public float StateTime => (float)_stateTime;

    public bool IsInTransition => _fadeDuration > 0f && _fadeTime < _fadeDuration;

    /// <summary>Bone objects the clips found, by track; missing bones are reported once when bound.</summary>
    public int BoundBoneCount => _bones.Count(b => b != null);

    public void SetBool(string name, bool value)
    {
        var i = _controller?.FindParameter(name) ?? -1;
        if (i < 0)
        {
            Warn($"has no parameter '{name}'");
            return;
        }
        if (_values[i] == value) return;
        _values[i] = value;
        _dirty = true;
    }

    public bool GetBool(string name)
    {
        var i = _controller?.FindParameter(name) ?? -1;
        if (i < 0)
        {
            Warn($"has no parameter '{name}'");
            return false;
        }
        return _values[i];
    }

    private void Warn(string problem)
    {
        SceneObject owner;
        try
        {
            owner = Owner;
        }
        catch (InvalidOperationException)
        {
            // Not attached yet: there is no log to write to.
            return;
        }
        owner.Scene.Runtime.Log.Warning($"animator on '{owner.Name}' {problem}");
    }

    protected internal override void OnCreated() => Start();

    private void Start()
    {
        if (_controller == null) return;
        Bind();
        Evaluate(0f);
    }

    protected internal override void Update() => Evaluate(Scene.Runtime.Clock.DeltaTime);

    protected internal override void OnDestroyed()
    {
        _events.OnCompleted();
        _events.Dispose();
    }

    /// <summary>Finds the bone objects again (after the hierarchy under the animator changed) and takes their rest pose.</summary>
    public void Rebind()
    {
        _bound = false;
        Bind();
    }

    private void Bind()
    {
        if (_controller == null || _bound) return;
        _bound = true;
        // The bones keep the pose they show now, worked out from what is being replaced.
        TakeBonePoses();
        var names = new List<string>();
        var states = _controller.States;
        _trackBones = new int[states.Count][];
        for (var s = 0; s < states.Count; s++)
        {
            var tracks = states[s].Clip.TrackArray;
            var map = new int[tracks.Length];
            for (var t = 0; t < tracks.Length; t++)
            {
                var i = names.IndexOf(tracks[t].Bone);
                if (i < 0)
                {
                    i = names.Count;
                    names.Add(tracks[t].Bone);
                }
                map[t] = i;
            }
            _trackBones[s] = map;
        }
        var n = names.Count;
        _bones = new SceneObject?[n];
        _restPositions = new Vector3[n];
        _restRotations = new Quaternion[n];
        _fromPositions = new Vector3[n];
        _fromRotations = new Quaternion[n];
        _outPositions = new Vector3[n];
        _outRotations = new Quaternion[n];
        _bonePoses = new BonePose[n];
        for (var i = 0; i < n; i++) _bonePoses[i] = new BonePose(this, i);
        var missing = new List<string>();
        for (var i = 0; i < n; i++)
        {
            var bone = Owner.FindInHierarchy(names[i]);
            _bones[i] = bone;
            if (bone == null)
            {
                missing.Add(names[i]);
                _restRotations[i] = Quaternion.Identity;
                continue;
            }
            _restPositions[i] = bone.LocalPosition;
            _restRotations[i] = bone.LocalRotation;
        }
        Array.Copy(_restPositions, _outPositions, n);
        Array.Copy(_restRotations, _outRotations, n);
        if (missing.Count > 0) Warn($"finds no bones named {string.Join(", ", missing.Select(m => $"'{m}'"))}");
    }

    /// <summary>Advances by <paramref name="deltaTime"/> seconds and poses the bones (Update calls this each frame).</summary>
    public void Evaluate(float deltaTime)
    {
        if (_controller == null || !IsCreated || IsDestroyed) return;
        if (!_bound) Bind();
        if (_dirty || _state < 0)
        {
            _dirty = false;
            var wanted = _controller.Choose(_values);
            if (wanted != _state && wanted >= 0) EnterState(wanted);
        }
        if (_state < 0) return;

        var state = _controller.States[_state];
        var clip = state.Clip;
        var step = Math.Max(0f, deltaTime) * Speed * state.Speed;
        var before = _stateTime;
        _stateTime += step;
        if (step > 0f) RaiseEvents(clip, before, _stateTime);
        if (_state < 0 || IsDestroyed || _controller == null || _controller.States[_state] != state) return;

        if (_fadeTime < _fadeDuration) _fadeTime += Math.Max(0f, deltaTime);
        DeferPose();
    }

    private void DeferPose()
    {
        _posePending = true;
        _poseState = _state;
        _poseTime = _stateTime;
        _poseFadeDuration = _fadeDuration;
        _poseFadeTime = _fadeTime;
        for (var i = 0; i < _bones.Length; i++)
        {
            var bone = _bones[i];
            if (bone == null || bone.IsDestroyed) continue;
            bone.DeferPose(_bonePoses[i]);
        }
    }

    /// <summary>Works out the pose of the last Evaluate into the pose arrays, once.</summary>
    private void TakePose()
    {
        if (!_posePending) return;
        _posePending = false;
        Pose(_controller!.States[_poseState], _poseState);
    }

    // Every bone still waiting takes its pose now, before what it would be worked out from changes.
    private void TakeBonePoses()
    {
        if (!_posePending) return;
        TakePose();
        foreach (var bone in _bones)
            if (bone != null && !bone.IsDestroyed)
                _ = bone.LocalPosition;
    }

    private void EnterState(int state)
    {
        var first = _state < 0;
        TakePose();
        // Fade from the pose shown now, whatever it was blended from.
        Array.Copy(_outPositions, _fromPositions, _outPositions.Length);
        Array.Copy(_outRotations, _fromRotations, _outRotations.Length);
        _state = state;
        _stateTime = 0;
        _fadeTime = 0f;
        _fadeDuration = first ? 0f : Math.Max(0f, _controller!.States[state].FadeIn);
    }

    private void RaiseEvents(AnimationClip clip, double from, double to)
    {
        var events = clip.EventArray;
        if (events.Length == 0 || clip.Length <= 0f) return;
        if (!clip.IsLooping)
        {
            // Half-open [from, to); an event at the very end fires once the end is reached.
            foreach (var e in events)
            {
                var inside = e.Time >= from && e.Time < to || e.Time >= clip.Length && from < clip.Length && to >= clip.Length;
                if (inside) _events.OnNext(new AnimationEvent(e.Name, e.IntParameter));
            }
            return;
        }
        var length = (double)clip.Length;
        var cycle = Math.Floor(from / length);
        var start = from - cycle * length;
        var end = to - cycle * length;
        // A long frame may span several cycles; a handful is plenty.
        for (var guard = 0; guard < 8 && end > 0; guard++)
        {
            foreach (var e in events)
                if (e.Time >= start && e.Time < end && e.Time < length) _events.OnNext(new AnimationEvent(e.Name, e.IntParameter));
            start = 0;
            end -= length;
        }
    }

    private void Pose(AnimatorState state, int stateIndex)
    {
        var clip = state.Clip;
        var t = clip.LocalTime(_poseTime);
        var n = _bones.Length;
        for (var i = 0; i < n; i++)
        {
            _outPositions[i] = _restPositions[i];
            _outRotations[i] = _restRotations[i];
        }
        var tracks = clip.TrackArray;
        var map = _trackBones[stateIndex];
        for (var k = 0; k < tracks.Length; k++)
        {
            var b = map[k];
            _outRotations[b] = clip.SampleRotation(tracks[k], t, _restRotations[b]);
            _outPositions[b] = clip.SamplePosition(tracks[k], t, _restPositions[b]);
        }
        if (_poseFadeDuration > 0f && _poseFadeTime < _poseFadeDuration)
        {
            var w = _poseFadeTime / _poseFadeDuration;
            w = w * w * (3f - 2f * w);
            for (var i = 0; i < n; i++)
            {
                _outPositions[i] = Vector3.Lerp(_fromPositions[i], _outPositions[i], w);
                _outRotations[i] = Quaternion.Slerp(_fromRotations[i], _outRotations[i], w);
            }
        }
    }

    /// <summary>One bone's share of the animator's deferred pose.</summary>
    private sealed class BonePose(Animator animator, int index) : IDeferredPose
    {
        public void Pose(ref Vector3 localPosition, ref Quaternion localRotation)
        {
            animator.TakePose();
            localPosition = animator._outPositions[index];
            localRotation = animator._outRotations[index];
        }
    }
}
