using Velk.Platform.Input;

namespace Velk.Platform.UI;

/// <summary>One choice out of a list of strings. The value is empty while nothing is chosen.</summary>
public class Dropdown : Field<string>
{
    private readonly Label _text;
    private int _index = -1;

    public Dropdown(string? label = "", IEnumerable<string>? choices = null, int index = -1) : base(label, "")
    {
        Focusable = true;
        Input = AddPart(new Element(), "field__input dropdown__input");
        _text = Input.AddPart(new Label(), "dropdown__text");
        Input.AddPart(new Chevron(), "dropdown__arrow");
        Choices = [.. choices ?? []];
        Index = index;
    }

    /// <summary>The box that shows the value.</summary>
    public Element Input { get; }

    public List<string> Choices { get; set; }

    /// <summary>The value's place among the choices, or -1. Setting it sets the value.</summary>
    public int Index
    {
        // The remembered place tells equal choices apart.
        get => _index >= 0 && _index < Choices.Count && Choices[_index] == Value ? _index : Choices.IndexOf(Value);
        set
        {
            _index = value;
            Value = Choices.ElementAtOrDefault(value) ?? "";
        }
    }

    /// <summary>Turns the value into the text shown in the box.</summary>
    public Func<string, string>? FormatValue
    {
        get;
        set
        {
            field = value;
            ShowValue();
        }
    }

    /// <summary>Turns a choice into the text shown in the list.</summary>
    public Func<string, string>? FormatItem { get; set; }

    public string ShownText => _text.Text;

    public void SetIndexWithoutNotify(int index)
    {
        _index = index;
        SetValueWithoutNotify(Choices.ElementAtOrDefault(index) ?? "");
    }

    protected override void React(UiEvent e)
    {
        if (e is PointerDownEvent { Button: 0 } or SubmitEvent or KeyDownEvent { Key: Key.Down } && Choices.Count > 0)
            Panel?.Root.Add(new DropdownPopup(this)).Open();
    }

    private protected override string Coerce(string value) => value ?? "";

    private protected override void ShowValue() => _text.Text = FormatValue?.Invoke(Value) ?? Value;
}
