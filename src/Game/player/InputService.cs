using R3;

namespace Zorvik.Players;

/// <summary>
/// The two steering flags that rounds and rushes read while a level runs.
/// </summary>
/// <remarks>
/// Several devices steer at once (touch or mouse, keys, on-screen buttons). Each device writes its
/// own pair of flags through a <see cref="SteeringSource"/>, and each flag here is the OR of that
/// flag over all sources, recomputed when a source changes it. So a key held down keeps steering
/// while the idle pointer reports nothing, and releasing one device never cancels another.
/// The flags stay writable for code that sets them directly; such a value holds until a source
/// next changes that flag.
/// </remarks>
public sealed class InputService
{
    private readonly List<SteeringSource> _sources = new();

    public ReactiveProperty<bool> IsMovingLeft { get; } = new(false);

    public ReactiveProperty<bool> IsMovingRight { get; } = new(false);

    public IReadOnlyList<SteeringSource> Sources => _sources;

    /// <summary>A new device's pair of flags, both off.</summary>
    public SteeringSource AddSource(string name)
    {
        var source = new SteeringSource(this, name);
        _sources.Add(source);
        return source;
    }

    /// <summary>Takes a device away; whatever it held is released.</summary>
    public void RemoveSource(SteeringSource source)
    {
        if (!_sources.Remove(source)) return;
        if (source.Left) SourceLeftChanged();
        if (source.Right) SourceRightChanged();
    }

    internal void SourceLeftChanged()
    {
        var any = false;
        foreach (var s in _sources) any |= s.Left;
        IsMovingLeft.Value = any;
    }

    internal void SourceRightChanged()
    {
        var any = false;
        foreach (var s in _sources) any |= s.Right;
        IsMovingRight.Value = any;
    }
}

/// <summary>One input device's own steering flags.</summary>
public sealed class SteeringSource
{
    private readonly InputService _service;

    internal SteeringSource(InputService service, string name)
    {
        _service = service;
        Name = name;
    }

    public string Name { get; }

    public bool Left { get; private set; }

    public bool Right { get; private set; }

    public bool IsSteering => Left || Right;

    public void SetLeft(bool value)
    {
        if (Left == value) return;
        Left = value;
        _service.SourceLeftChanged();
    }

    public void SetRight(bool value)
    {
        if (Right == value) return;
        Right = value;
        _service.SourceRightChanged();
    }
}
