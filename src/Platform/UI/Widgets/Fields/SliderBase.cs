/*
 * Lets the user set a number by dragging on a track, with the left and right keys, or in an
 * optional text field. Each route assigns Value, where Coerce clamps it, and ShowValue then moves
 * the fill and thumb and updates the text field. Dragging and keys also pass through Round, which
 * the subclass defines; typed numbers do not.
 */
using Velk.Platform.Input;

namespace Velk.Platform.UI;

/// <summary>A number picked on a track, always between <see cref="Min"/> and <see cref="Max"/>.</summary>
public abstract class SliderBase<T> : Field<T> where T : struct, INumber<T>
{
    private const double KeySteps = 100;

    private readonly Element _track;
    private readonly Element _rail;
    private readonly Element _fill;
    private readonly Element _thumb;

    /// <summary>
    /// The parts and InputField must exist before Min and Max are set, since those setters reach
    /// ShowValue, which writes to them.
    /// </summary>
    private protected SliderBase(string? label, T min, T max, InputField<T> input) : base(label, min)
    {
        _track = AddPart(new Element { Focusable = true }, "slider__track");
        _rail = _track.AddPart(new Element(), "slider__rail");
        _fill = _rail.AddPart(new Element(), "slider__fill");
        _thumb = _rail.AddPart(new Element(), "slider__thumb");
        InputField = AddPart(input, "slider__field");
        (input.Delayed, input.Displayed) = (true, false);
        input.Changed += OnTyped;
        (Min, Max) = (min, max);

        _track.On<PointerDownEvent>(BeginDrag);
        _track.On<PointerMoveEvent>(Drag);
        _track.On<KeyDownEvent>(Nudge);
    }

    public InputField<T> InputField { get; }

    public bool ShowInput
    {
        get => InputField.Displayed;
        set => InputField.Displayed = value;
    }

    public T Min
    {
        get;
        set
        {
            field = value;
            ApplyRange();
        }
    }

    public T Max
    {
        get;
        set
        {
            field = value;
            ApplyRange();
        }
    }

    private protected double Range => double.CreateChecked(Max) - double.CreateChecked(Min);

    /// <summary>The nearest value worth showing to someone who picked it by eye.</summary>
    private protected abstract T Round(double value);

    /// <summary>
    /// Min is applied last, so it wins while the range is reversed: with Min 5 and Max 3, a value
    /// of 4 becomes 5.
    /// </summary>
    private protected override T Coerce(T value) => T.IsNaN(value) ? Min : T.Max(Min, T.Min(value, Max));

    private protected override void ShowValue()
    {
        double share = Range > 0 ? (double.CreateChecked(Value) - double.CreateChecked(Min)) / Range : 0;
        _fill.Style.Width = _thumb.Style.Left = Length.Percent((float)share * 100);
        // Without notification, or the field would call back into OnTyped.
        InputField.SetValueWithoutNotify(Value);
    }

    private void ApplyRange()
    {
        SetValueWithoutNotify(Value);
        // Store shows only a changed value, but the thumb's share depends on the range too: 5
        // moves from half to a quarter when 0..10 becomes 0..20.
        ShowValue();
    }

    private void OnTyped(T typed)
    {
        Value = typed;
        // Typing 150 while the value is already the maximum of 100 changes nothing, so the field
        // must be told to show 100 again.
        ShowValue();
    }

    private void BeginDrag(PointerDownEvent e)
    {
        if (e.Button != 0)
            return;
        _track.CapturePointer(e.PointerId);
        Drag(e);
    }

    private void Drag(PointerEvent e)
    {
        // Moves count only between a press and its release of the pointer; the negated test also
        // refuses a NaN width.
        if (!_track.HasPointerCapture(e.PointerId) || !(_rail.Layout.Width > 0))
            return;
        float share = _rail.WorldToLocal(e.Position).X / _rail.Layout.Width;
        Value = share <= 0 ? Min : share >= 1 ? Max : Round(double.CreateChecked(Min) + share * Range);
    }

    private void Nudge(KeyDownEvent e)
    {
        if (e.Key is not (Key.Left or Key.Right))
            return;
        double direction = e.Key == Key.Left ? -1 : 1, value = double.CreateChecked(Value);
        var next = Round(value + direction * Range / KeySteps);
        // A hundredth of the range can round away. For whole numbers over 0..10, 3 + 0.1 rounds
        // back to 3, so the step becomes 1 and gives 4.
        Value = next == Value ? Round(value + direction) : next;
        e.Stop();
    }
}
