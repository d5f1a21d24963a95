namespace Velk.Platform.UI;

public class TextField : InputField<string>
{
    public TextField(string? label = "", string value = "") : base(label, "") => SetValueWithoutNotify(value);

    public bool Multiline
    {
        get => Input.Multiline;
        set
        {
            Input.Multiline = value;
            SetClass("field--multiline", value);
        }
    }

    /// <summary>Shows stars in place of the text, and keeps it off the clipboard.</summary>
    public bool Masked
    {
        get => Input.Masked;
        set => Input.Masked = value;
    }

    /// <summary>The most characters that the user can enter.</summary>
    public int MaxLength
    {
        get => Input.MaxLength;
        set => Input.MaxLength = value;
    }

    private protected override string Coerce(string value) => value ?? "";

    private protected override string Format(string value) => value;

    private protected override bool TryParse(string text, out string value)
    {
        value = text;
        return true;
    }
}
