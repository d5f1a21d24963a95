namespace Velk.Platform.UI;

/// <summary>
/// A field whose value is typed. Text that is not a value leaves the value alone and is dropped when editing ends.
/// </summary>
public abstract class InputField<T> : Field<T>
{
    private protected InputField(string? label, T value) : base(label, value)
    {
        Input = AddPart(new TextInput(), "field__input");
        Input.Edited += OnEdited;
        Input.Committed += OnCommitted;
        Input.Cancelled += OnCancelled;
    }

    /// <summary>Raised when editing ends by Enter or loss of focus, after the value has taken the text if it could.</summary>
    public event Action? EditCommitted;

    /// <summary>Raised when Escape has dropped the edit.</summary>
    public event Action? EditCancelled;

    /// <summary>The box that takes the typing and the focus.</summary>
    public TextInput Input { get; }

    /// <summary>What the box shows, which is ahead of the value while a delayed field is edited.</summary>
    public string Text => Input.Text;

    /// <summary>The value changes on Enter or loss of focus instead of at each key; Escape drops the edit.</summary>
    public bool Delayed { get; set; }

    /// <summary>
    /// What was typed stays when editing ends, a value or not, so that the owner can refuse it with a reason and the user
    /// can mend it.
    /// </summary>
    public bool KeepsTypedText { get; set; }

    public bool ReadOnly
    {
        get => Input.ReadOnly;
        set => Input.ReadOnly = value;
    }

    /// <summary>A hint shown while the box is empty.</summary>
    public string Placeholder
    {
        get => Input.Placeholder;
        set => Input.Placeholder = value;
    }

    public void SelectAll() => Input.SelectAll();

    /// <summary>Drops what was typed and shows the value again, as Escape does.</summary>
    public void ShowValueAgain() => Input.Text = Format(Value);

    protected override void React(UiEvent e)
    {
        if (e is ClickEvent && e.Target == LabelElement)
            Focus();
    }

    private protected abstract string Format(T value);

    private protected abstract bool TryParse(string text, out T value);

    private protected override void ShowValue()
    {
        // "1." and "1.0" are on their way to another number, and must not be tidied under the user's fingers.
        if (!HasFocus || !TryParse(Text, out var shown) || !EqualityComparer<T>.Default.Equals(shown, Value))
            Input.Text = Format(Value);
    }

    private void OnEdited()
    {
        if (!Delayed && TryParse(Text, out var value))
            Value = value;
    }

    private void OnCommitted()
    {
        // Untouched text is not parsed: it may be the value rounded.
        if (Text != Format(Value) && TryParse(Text, out var value))
            Value = value;
        if (!KeepsTypedText)
            Input.Text = Format(Value);
        EditCommitted?.Invoke();
    }

    private void OnCancelled()
    {
        Input.Text = Format(Value);
        EditCancelled?.Invoke();
    }
}
