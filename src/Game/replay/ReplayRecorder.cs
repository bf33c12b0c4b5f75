using Autofac;
using R3;
using Zorvik.Composition;
using Zorvik.Core;
using Zorvik.Engine;
using Zorvik.Engine.Dialogue;
using Zorvik.Players;
using Zorvik.Procedural.World;

namespace Zorvik.Replays;

/// <summary>
/// Records a run as it is played: the steering flags the figure gets, every button press, every
/// conversation answer that no press set off, and a checkpoint every <see cref="CheckpointFrames"/>
/// frames. The host calls <see cref="AfterFrame"/> after each frame and <see cref="Finish"/> at the end.
/// </summary>
public sealed class ReplayRecorder : IDisposable
{
    /// <summary>Two seconds at 60 frames a second.</summary>
    public const int CheckpointFrames = 120;

    private readonly GameRuntime _runtime;
    private readonly ReplayHeader _header;
    private readonly InputService _input;
    private readonly Func<ulong> _hash;
    private readonly List<SteeringChange> _steering = new();
    private readonly List<ButtonPress> _presses = new();
    private readonly List<DialogueAnswer> _answers = new();
    private readonly List<Checkpoint> _checkpoints = new();
    private readonly CompositeDisposable _subscriptions = new();
    private bool _left;
    private bool _right;

    public ReplayRecorder(GameRuntime runtime, ReplayHeader header, InputService input, DialogueSystem dialogue, Func<ulong> hash)
    {
        _runtime = runtime;
        _header = header;
        _input = input;
        _hash = hash;
        runtime.Ui.Clicks.Subscribe(this, static (b, self) =>
            {
                // A press another press set off comes back with the first.
                if (!self._runtime.Ui.IsDispatchingClick) self._presses.Add(new ButtonPress(self._runtime.FrameNumber, ScenePath.Of(b.Owner)));
            })
            .AddTo(_subscriptions);
        dialogue.Answered.Subscribe(this, static (choice, self) =>
        {
            // An answer a press set off comes back with the press.
            if (!self._runtime.Ui.IsDispatchingClick) self._answers.Add(new DialogueAnswer(self._runtime.FrameNumber, choice));
        }).AddTo(_subscriptions);
    }

    public static ReplayRecorder ForGame(GameRuntime runtime, ReplayHeader header, GameScene game)
    {
        var scope = game.Composition.Scene;
        return new ReplayRecorder(runtime, header, scope.Resolve<InputService>(), scope.Resolve<DialogueSystem>(), GameStateHash.For(runtime, game));
    }

    public void AfterFrame()
    {
        var left = _input.IsMovingLeft.Value;
        var right = _input.IsMovingRight.Value;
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
        return new ReplayFile(_header, _runtime.FrameNumber, _steering.ToArray(), _presses.ToArray(), _answers.ToArray(), checkpoints);
    }

    public void Dispose() => _subscriptions.Dispose();
}
