using System.Numerics;
using R3;
using Zorvik.Engine.Scene;
using Zorvik.Engine.Tweening;
using Zorvik.Engine.Localization;
using Zorvik.Engine.UI;

namespace Zorvik.Rushes;

/// <summary>
/// Shows the rush's score and record as text and shakes the record when it is beaten. A label
/// that carries a localized text gets the number as its "AMOUNT"; a plain one shows the number.
/// </summary>
public sealed class RushRecordInfo : Component
{
    public const float ShakeSeconds = 0.3f;
    public const string AmountParameter = "AMOUNT";

    /// <summary>Shows the score; may be absent.</summary>
    public UiText? current;

    /// <summary>Shows the record, shaken on a new record; may be absent.</summary>
    public UiText? record;

    private Tween? _tween;
    private int _current;
    private int _record;
    private Func<string>? _makeCurrent;
    private Func<string>? _makeRecord;

    /// <summary>True while the record label shakes.</summary>
    public bool IsShaking => _tween is { IsActive: true };

    public void Init(RushRecordService recordService)
    {
        ArgumentNullException.ThrowIfNull(recordService);
        if (record != null)
        {
            recordService.Record.Subscribe(this, static (v, self) => self.ShowRecord(v)).AddTo(record);
            recordService.NewRecord.Subscribe(this, static (_, self) => self.Shake()).AddTo(record);
            // Made with the label and kept stopped: a new record, beaten in play, only restarts it.
            MakeShake()?.Stopped();
        }
        if (current != null) recordService.Current.Subscribe(this, static (v, self) => self.ShowCurrent(v)).AddTo(current);
    }

    // The score changes at every landing in play: its text is made when the label is read (drawn), not at each change.
    private void ShowCurrent(int value)
    {
        _current = value;
        Show(current!, value, _makeCurrent ??= () => NumberText.Of(_current));
    }

    private void ShowRecord(int value)
    {
        _record = value;
        Show(record!, value, _makeRecord ??= () => NumberText.Of(_record));
    }

    private static void Show(UiText label, int value, Func<string> make)
    {
        if (label.Owner.GetComponent<LocalizedText>() is { } localized) localized.SetParameter(AmountParameter, value);
        else label.ShowMade(make);
    }

    private void Shake()
    {
        if (IsShaking) return;
        if (_tween == null) MakeShake();
        else if (record?.Owner.GetComponent<UiRect>() != null) _tween.Restart();
    }

    private Tween? MakeShake()
    {
        if (record?.Owner.GetComponent<UiRect>() is not { } rect) return null;
        return _tween = Scene.Runtime.Tweens.Shake(() => new Vector3(rect.Scale), v => rect.Scale = MathF.Max(0f, v.X), ShakeSeconds, Vector3.One, 10, 90f, fadeOut: true)
            .SetLink(record.Owner);
    }
}
