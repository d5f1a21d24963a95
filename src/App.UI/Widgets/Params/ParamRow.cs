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

    /// <summary>Flashes and shows the default again, selected so that typing on replaces it.</summary>
    public void Reject()
    {
        Field.SetValueWithoutNotify(ParamCardLogic.Format(Spec.Default, Spec));
        Field.SelectAll();
        Field.AddClass(InvalidClass);
        _flash?.Pause();
        _flash = After(ParamCard.FlashMs, () => Field.RemoveClass(InvalidClass));
    }
}
