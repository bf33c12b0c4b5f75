using Autofac;
using R3;
using Zorvik.Composition;
using Zorvik.Core;
using Zorvik.Engine;
using Zorvik.Engine.Dialogue;
using Zorvik.Players;
using Zorvik.Procedural.World;
using Zorvik.Rushes;

namespace Zorvik.Replays;

/// <summary>
/// Records a run as it is played: the devices' input as the frame starts (keys, pointer, screen),
/// the built-in player's steering, presses and conversation answers (no device shows those), and a
/// checkpoint every <see cref="CheckpointFrames"/> frames. The host calls <see cref="BeforeFrame"/>
/// and <see cref="AfterFrame"/> around each frame and <see cref="Finish"/> at the end.
/// </summary>
public sealed class ReplayRecorder : IDisposable
{
    /// <summary>Two seconds at 60 frames a second.</summary>
    public const int CheckpointFrames = 120;

    /// <summary>The steering source the built-in player drives.</summary>
    public const string BuiltInPlayerSource = "autoplay";

    private readonly GameRuntime _runtime;
    private readonly ReplayHeader _header;
    private readonly InputService _input;
    private readonly Func<ulong> _hash;
    private readonly List<DeviceInput> _devices = new();
    private readonly List<SteeringChange> _steering = new();
    private readonly List<ButtonPress> _presses = new();
    private readonly List<DialogueAnswer> _answers = new();
    private readonly List<Checkpoint> _checkpoints = new();
    private readonly CompositeDisposable _subscriptions = new();
    private readonly byte[] _startingGhost;
    private bool _left;
    private bool _right;

    public ReplayRecorder(GameRuntime runtime, ReplayHeader header, InputService input, DialogueSystem dialogue, DialogueAutoAnswer autoAnswer, Func<ulong> hash, byte[]? startingGhost = null)
    {
        _startingGhost = startingGhost ?? [];
        _runtime = runtime;
        _header = header;
        _input = input;
        _hash = hash;
        runtime.Ui.PlayerPresses.Subscribe(this, static (b, self) => self._presses.Add(new ButtonPress(self._runtime.FrameNumber, ScenePath.Of(b.Owner))))
            .AddTo(_subscriptions);
        // Answers a player gives come back with the keys and clicks that gave them.
        dialogue.Answered.Where(autoAnswer, static (_, auto) => auto.IsOn)
            .Subscribe(this, static (choice, self) => self._answers.Add(new DialogueAnswer(self._runtime.FrameNumber, choice)))
            .AddTo(_subscriptions);
    }

    public static ReplayRecorder ForGame(GameRuntime runtime, ReplayHeader header, GameScene game)
    {
        var scope = game.Composition.Scene;
        return new ReplayRecorder(runtime, header, scope.Resolve<InputService>(), scope.Resolve<DialogueSystem>(), scope.Resolve<DialogueAutoAnswer>(), GameStateHash.For(runtime, game),
            scope.Resolve<GhostStore>().StartingBytes);
    }

    public void BeforeFrame()
    {
        var input = _runtime.Input;
        var now = new DeviceInput(_runtime.FrameNumber, input.HeldMask, input.PointerPosition.X, input.PointerPosition.Y, input.PointerDown,
            input.ScreenWidth, input.ScreenHeight);
        if (_devices.Count == 0 || _devices[^1] with { Frame = now.Frame } != now) _devices.Add(now);
    }

    public void AfterFrame()
    {
        var player = _input.Sources.FirstOrDefault(static s => s.Name == BuiltInPlayerSource);
        var left = player?.Left ?? false;
        var right = player?.Right ?? false;
        if (left != _left || right != _right)
        {
            _steering.Add(new SteeringChange(_runtime.FrameNumber - 1, left, right));
            _left = left;
            _right = right;
        }
        if (_runtime.FrameNumber % CheckpointFrames == 0) _checkpoints.Add(new Checkpoint(_runtime.FrameNumber, _hash()));
    }

    /// <summary>The run so far, ending with a checkpoint of the state now.</summary>
    public ReplayFile Finish()
    {
        var checkpoints = new List<Checkpoint>(_checkpoints);
        if (checkpoints.Count == 0 || checkpoints[^1].Frames != _runtime.FrameNumber)
            checkpoints.Add(new Checkpoint(_runtime.FrameNumber, _hash()));
        return new ReplayFile(_header, _runtime.FrameNumber, _devices.ToArray(), _steering.ToArray(), _presses.ToArray(), _answers.ToArray(), checkpoints, _startingGhost);
    }

    public void Dispose() => _subscriptions.Dispose();
}
