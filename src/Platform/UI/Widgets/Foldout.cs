/*
 * Keeps its open state in Content.Displayed alone, so there is no second flag to fall out of step.
 * A click or submit on the header assigns Value, which updates content, style state and arrow
 * through SetValueWithoutNotify and then raises Changed.
 */
namespace Velk.Platform.UI;

/// <summary>A heading that shows and hides its children. <see cref="Value"/> is true while it is open.</summary>
public class Foldout : Element
{
    private readonly Chevron _arrow;
    private readonly Label _title;
    private Action<bool>? _changed;

    public Foldout(string text = "", bool open = true)
    {
        Header = AddPart(new Element { Focusable = true }, "foldout__header");
        _arrow = Header.AddPart(new Chevron(), "foldout__arrow");
        _title = Header.AddPart(new Label(text), "foldout__text");
        Content = AddPart(new Element(), "foldout__content");
        // Listening on the header rather than the foldout keeps clicks inside the content from
        // closing it.
        Header.On<ClickEvent>(_ => Value = !Value);
        Header.On<SubmitEvent>(_ => Value = !Value);
        SetValueWithoutNotify(open);
    }

    public event Action<bool>? Changed { add => Handlers.Add(ref _changed, value); remove => _changed -= value; }

    public Element Header { get; }

    public sealed override Element Content { get; }

    public string Text
    {
        get => _title.Text;
        set => _title.Text = value;
    }

    public bool Value
    {
        get => Content.Displayed;
        set
        {
            if (Value == value)
                return;
            SetValueWithoutNotify(value);
            // Raised last, so that handlers read the new Value. Assigning the same value raises
            // nothing.
            Handlers.Raise(_changed, value);
        }
    }

    public void SetValueWithoutNotify(bool open)
    {
        Content.Displayed = open;
        SetState(PseudoState.Checked, open);
        if (_arrow.PointsDown != open)
            _arrow.PointsDown = open;
    }
}
