using Velk.Platform.UI;

namespace Velk.App.UI;

/// <summary>One line of the parameter card: label, text field and unit.</summary>
internal sealed class ParamRow : Element
{
    private const string InvalidClass = "k-param-invalid";

    private UiTimer? _flash;

    public ParamRow(ParamFieldSpec spec, float value, Action<string> onEdited) : base($"param-row-{spec.Id}", "k-param-row")
    {
        Spec = spec;
        Field =
            new TextField("", ParamCardLogic.Format(value, spec)) { Name = $"param-field-{spec.Id}", Classes = "k-param-field" };
        Field.Changed += onEdited;
        var unit = new Label(spec.Unit, ParamCard.UnitClass) { Name = $"param-unit-{spec.Id}", Displayed = spec.Unit.Length > 0 };
        Add(new Label(spec.Label, "k-param-label"), Field, unit);
    }

    public ParamFieldSpec Spec { get; }
    public TextField Field { get; }

    /// <summary>Why the typed text cannot be taken; null when it can.</summary>
    public string? Refusal { get; set; }

    /// <summary>That the typed amount is taken at a bound of the range; null when it is taken as typed.</summary>
    public string? ClampNote { get; set; }

    /// <summary>Whether the refusal is one to tell now, and not a number still being typed.</summary>
    public bool SaysNo { get; set; }

    /// <summary>Marks the field red for a moment; the typed text stays, so that it can be mended.</summary>
    public void Flash()
    {
        Field.AddClass(InvalidClass);
        _flash?.Pause();
        _flash = After(ParamCard.FlashMs, () => Field.RemoveClass(InvalidClass));
    }
}
