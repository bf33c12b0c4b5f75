using Autofac;
using Zorvik.Composition;
using Zorvik.Engine;
using Zorvik.Engine.Dialogue;
using Zorvik.Engine.UI;
using Zorvik.Players;

namespace Zorvik.Replays;

/// <summary>
/// Plays a recorded run back: the devices' input before each frame (devices themselves are shut
/// out), the built-in player's steering and presses where it acted (through <see cref="ReplayInput"/>),
/// its answers before their frame; and compares each checkpoint. The host calls <see cref="BeforeFrame"/> and <see cref="AfterFrame"/>.
/// </summary>
public sealed class ReplayPlayback
{
    private GameRuntime? _runtime;
    private DialogueSystem? _dialogue;
    private Func<ulong>? _hash;
    private int _devices;
    private int _steering;
    private int _presses;
    private int _answers;
    private int _checkpoints;

    public ReplayPlayback(ReplayFile file)
    {
        File = file;
    }

    public ReplayFile File { get; }

    /// <summary>The frame count of the first checkpoint that differed; null while all agree.</summary>
    public long? DivergedAt { get; private set; }

    /// <summary>Every checkpoint was reached and agreed.</summary>
    public bool Matched => DivergedAt == null && _checkpoints == File.Checkpoints.Count;

    public void Attach(GameRuntime runtime, GameScene game) =>
        Attach(runtime, game.Composition.Scene.Resolve<DialogueSystem>(), GameStateHash.For(runtime, game));

    public void Attach(GameRuntime runtime, DialogueSystem dialogue, Func<ulong> hash)
    {
        _runtime = runtime;
        runtime.Input.RecordedOnly = true;
        _dialogue = dialogue;
        _hash = hash;
    }

    public void BeforeFrame()
    {
        if (_runtime == null) return;
        var frame = _runtime.FrameNumber;
        while (_devices < File.Devices.Count && File.Devices[_devices].Frame <= frame)
        {
            var d = File.Devices[_devices++];
            _runtime.Input.SetRecorded(d.Keys, new System.Numerics.Vector2(d.PointerX, d.PointerY), d.PointerDown, d.ScreenWidth, d.ScreenHeight);
        }
        // Component updates do not run while paused: presses made then come in here.
        PressUpTo(_runtime.Clock.IsPaused ? frame : frame - 1);
        while (_answers < File.Answers.Count && File.Answers[_answers].Frame <= frame)
        {
            var answer = File.Answers[_answers++];
            try
            {
                if (answer.Choice < 0) _dialogue!.Continue();
                else _dialogue!.Choose(answer.Choice);
            }
            catch (Exception ex) when (ex is InvalidOperationException or ArgumentOutOfRangeException)
            {
                _runtime.Log.Warning($"replay: the answer of frame {answer.Frame} does not fit the conversation ({ex.Message})");
            }
        }
    }

    /// <summary>The inputs of this frame, at the point of the frame where the player acts.</summary>
    internal void Step(SteeringSource steering)
    {
        if (_runtime == null) return;
        var frame = _runtime.FrameNumber;
        while (_steering < File.Steering.Count && File.Steering[_steering].Frame <= frame)
        {
            var change = File.Steering[_steering++];
            steering.SetLeft(change.Left);
            steering.SetRight(change.Right);
        }
        PressUpTo(frame);
    }

    private void PressUpTo(long frame)
    {
        while (_presses < File.Presses.Count && File.Presses[_presses].Frame <= frame)
        {
            var press = File.Presses[_presses++];
            if (ScenePath.Find(_runtime!.Scene, press.Path)?.GetComponent<UiButton>() is { IsDestroyed: false } button) button.Press();
            else _runtime.Log.Warning($"replay: the button '{press.Path}' pressed in frame {press.Frame} is not there");
        }
    }

    public void AfterFrame()
    {
        if (_runtime == null || DivergedAt != null) return;
        var done = _runtime.FrameNumber;
        while (_checkpoints < File.Checkpoints.Count && File.Checkpoints[_checkpoints].Frames <= done)
        {
            var checkpoint = File.Checkpoints[_checkpoints++];
            if (checkpoint.Frames == done && checkpoint.Hash == _hash!()) continue;
            DivergedAt = checkpoint.Frames;
            return;
        }
    }
}
