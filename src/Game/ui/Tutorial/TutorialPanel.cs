using Zorvik.Engine.Input;
using Zorvik.Engine.Scene;
using Zorvik.Engine.UI;

namespace Zorvik.Ui;

/// <summary>
/// The tutorial card's behaviour: it pops in each time the panel is switched on, and Enter, Space
/// or Escape press its close button (so the keyboard alone gets past it).
/// </summary>
public sealed class TutorialPanel : Component
{
    public const string VIEW_NAME = "Tutorial";

    private static readonly Key[] CloseKeys = { Key.Enter, Key.Space, Key.Escape };

    /// <summary>The card that pops in (set in the layout).</summary>
    public UiRect? card;

    public UiButton? close;

    public float popSeconds = 0.28f;

    private OpacityGroup? _fade;
    private float _time = -1f;

    protected override void OnCreated() => _fade = Owner.GetComponent<OpacityGroup>() ?? Owner.AddComponent(new OpacityGroup());

    protected override void OnActiveInHierarchyChanged(bool active)
    {
        if (!active) return;
        _time = 0f;
        Apply(0f);
    }

    protected override void Update()
    {
        if (_time >= 0f)
        {
            _time += Scene.Runtime.Clock.DeltaTime;
            var t = popSeconds <= 0f ? 1f : Math.Clamp(_time / popSeconds, 0f, 1f);
            Apply(t);
            if (t >= 1f) _time = -1f;
        }
        var input = Scene.Runtime.Input;
        var ui = Scene.Runtime.Ui;
        foreach (var key in CloseKeys)
        {
            if (!input.WasPressed(key) || ui.KeyHandled(key)) continue;
            close?.Click();
            return;
        }
        var pad = (input.WasPadPressed(PadButton.A) && !ui.PadHandled(PadButton.A)) || (input.WasPadPressed(PadButton.B) && !ui.PadHandled(PadButton.B));
        if (pad) close?.Click();
    }

    private void Apply(float t)
    {
        if (_fade != null) _fade.Alpha = UiEasing.OutCubic(t);
        if (card != null) card.Scale = 0.85f + 0.15f * UiEasing.OutBack(t);
    }
}
