/*
 * Pairs a label with a typed value that subclasses show in a control of their own. Both ways of
 * setting the value go through Store, which coerces, compares, keeps and shows it; only the Value
 * setter then raises Changed.
 */
using System.Diagnostics.CodeAnalysis;

namespace Velk.Platform.UI;

/// <summary>A row of an optional label and a control.</summary>
public abstract class Field : Element
{
    private protected Field(string? label)
    {
        LabelElement = AddPart(new Label(), "field__label");
        Label = label;
    }

    public Label LabelElement { get; }

    [AllowNull]
    public string Label
    {
        get => LabelElement.Text;
        set
        {
            LabelElement.Text = value;
            LabelElement.SetClass("field--empty", string.IsNullOrEmpty(value));
        }
    }
}

public abstract class Field<T> : Field
{
    private T _value;
    private Action<T>? _changed;

    /// <summary>
    /// The first value is neither coerced nor shown, as the subclass has not built its parts yet;
    /// its constructor must show it.
    /// </summary>
    private protected Field(string? label, T value) : base(label) => _value = value;

    /// <summary>Raised at once with the new value, whether the user or code changed it.</summary>
    public event Action<T>? Changed { add => Handlers.Add(ref _changed, value); remove => _changed -= value; }

    public T Value
    {
        get => _value;
        set
        {
            if (Store(value))
                Handlers.Raise(_changed, _value);
        }
    }

    public void SetValueWithoutNotify(T value) => Store(value);

    private protected virtual T Coerce(T value) => value;

    private protected abstract void ShowValue();

    private bool Store(T value)
    {
        value = Coerce(value);
        if (EqualityComparer<T>.Default.Equals(value, _value))
            return false;
        // Stored before ShowValue, because overrides read Value.
        _value = value;
        ShowValue();
        return true;
    }
}
