using System.Globalization;
using Zorvik.Engine.Localization;
using Zorvik.Engine.Scene;

namespace Zorvik.Engine.UI;

/// <summary>
/// Fills the text label on its object from a localization term, with named parameters written
/// into "{NAME}" placeholders. Without a term, the label's own text is the template.
/// </summary>
public sealed class LocalizedText : Component
{
    private readonly Dictionary<string, string> _parameters = new(StringComparer.Ordinal);
    // Numbers set since the text was last made, written out when it is.
    private readonly Dictionary<string, Number> _numbers = new(StringComparer.Ordinal);
    private string _term = "";
    private string? _ownTemplate;
    private UiText? _label;
    private string _template = "";
    private Func<string>? _maker;

    public string Term
    {
        get => _term;
        set
        {
            _term = value ?? "";
            if (IsCreated) Refresh();
        }
    }

    /// <summary>Parameter values given by the layout (the game sets the rest).</summary>
    public Dictionary<string, string> Parameters
    {
        get
        {
            WriteNumbers();
            return _parameters;
        }
        set
        {
            _label?.Settle();
            _numbers.Clear();
            _parameters.Clear();
            foreach (var (k, v) in value) _parameters[k] = v;
        }
    }

    /// <summary>The text as last refreshed.</summary>
    public string Value => Label.Text;

    public UiText Label => _label ??= Owner.GetComponent<UiText>() ?? Owner.AddComponent<UiText>();

    /// <summary>Sets a parameter and, unless told otherwise, refreshes the label.</summary>
    public void SetParameter(string name, string value, bool refresh = true)
    {
        // Unless refreshed, the label keeps the text of the parameters as they were: make it now.
        if (!refresh) _label?.Settle();
        _numbers.Remove(name);
        _parameters[name] = value ?? "";
        if (refresh) Refresh();
    }

    public void SetParameter(string name, int value, bool refresh = true) => SetNumber(name, new Number(value, 0f, null), refresh);

    /// <summary>Sets a parameter to <paramref name="value"/> written with <paramref name="format"/> in the current culture.</summary>
    public void SetParameter(string name, float value, string format, bool refresh = true) => SetNumber(name, new Number(0, value, format), refresh);

    private void SetNumber(string name, Number value, bool refresh)
    {
        if (!refresh) _label?.Settle();
        _numbers[name] = value;
        if (refresh) Refresh();
    }

    public string? GetParameter(string name)
    {
        WriteNumbers();
        return _parameters.TryGetValue(name, out var v) ? v : null;
    }

    private void WriteNumbers()
    {
        if (_numbers.Count == 0) return;
        foreach (var (name, value) in _numbers) _parameters[name] = value.Write();
        _numbers.Clear();
    }

    /// <summary>Translates the term and fills in the parameters.</summary>
    public void Refresh()
    {
        if (IsDestroyed) return;
        string template;
        if (_term.Length > 0) template = Scene.Runtime.Ui.Localization.Translate(_term);
        else template = _ownTemplate ??= Label.Text;
        // Made when read: a counter refreshed every frame makes its text only for frames that are drawn.
        _template = template;
        Label.ShowMade(_maker ??= Make);
    }

    private string Make()
    {
        WriteNumbers();
        return TextTemplate.Format(_template, _parameters);
    }

    protected internal override void OnCreated()
    {
        Scene.Runtime.Ui.RegisterLocalized(this);
        Refresh();
    }

    protected internal override void OnDestroyed() => Scene.Runtime.Ui.UnregisterLocalized(this);

    // A whole number, or a fraction with its format.
    private readonly record struct Number(int Whole, float Fraction, string? Format)
    {
        public string Write() => Format == null ? NumberText.Of(Whole) : Fraction.ToString(Format, CultureInfo.CurrentCulture);
    }
}
