using Velk.Platform.UI;

namespace Velk.App.UI;

/// <summary>
/// A whole number that a task sends. What the field shows is what is sent: text that is not a whole number stays there to
/// be mended, and is refused in words beside the field when the field is left and before anything is uploaded. Full-width
/// digits and surrounding blanks are taken, as a Chinese input method types them; ranges are the service catalog's.
/// </summary>
public sealed class TaskNumberField : IntField
{
    private readonly Label _refusal = new("", "ai-field-refusal k-error") { Displayed = false };

    public TaskNumberField(string caption, int value) : base(caption, value)
    {
        KeepsTypedText = true;
        AddClass("ai-number");
        Add(_refusal);
        On<FocusOutEvent>(_ => TryRead(out int _));
        Changed += _ => TryRead(out int _);
    }

    public string Refusal => _refusal.Displayed ? _refusal.Text : "";

    /// <summary>The number the field shows.</summary>
    /// <exception cref="InvalidOperationException">The text is not a whole number; the refusal is shown beside the field.</exception>
    public int Read() => TryRead(out int value) ? value : throw new InvalidOperationException(_refusal.Text);

    private bool TryRead(out int value)
    {
        bool whole = NumberText.TryParseTypedWhole(Text, out value);
        _refusal.Text = $"{Label}须为整数";
        _refusal.Displayed = !whole;
        return whole;
    }
}
