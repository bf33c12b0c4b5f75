using System.Globalization;
using System.Numerics;
using R3;
using Zorvik.Engine.Scene;
using Zorvik.Engine.Tweening;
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

    /// <summary>True while the record label shakes.</summary>
    public bool IsShaking => _tween is { IsActive: true };

    public void Init(RushRecordService recordService)
    {
        ArgumentNullException.ThrowIfNull(recordService);
        if (record != null)
        {
            recordService.Record.Subscribe(record, static (v, label) => Show(label, v)).AddTo(record);
            recordService.NewRecord.Subscribe(this, static (_, self) => self.Shake()).AddTo(record);
        }
        if (current != null) recordService.Current.Subscribe(current, static (v, label) => Show(label, v)).AddTo(current);
    }

    private static void Show(UiText label, int value)
    {
        var text = string.Format(CultureInfo.InvariantCulture, "{0}", value);
        if (label.Owner.GetComponent<LocalizedText>() is { } localized) localized.SetParameter(AmountParameter, text);
        else label.Text = text;
    }

    private void Shake()
    {
        if (IsShaking || record?.Owner.GetComponent<UiRect>() is not { } rect) return;
        _tween = Scene.Runtime.Tweens.Shake(() => new Vector3(rect.Scale), v => rect.Scale = MathF.Max(0f, v.X), ShakeSeconds, Vector3.One, 10, 90f, fadeOut: true)
            .SetLink(record.Owner);
    }
}
