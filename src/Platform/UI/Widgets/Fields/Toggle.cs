/*
 * Flips a boolean on click or submit and draws its own tick. React only assigns Value; ShowValue
 * then brings the checked state and the box into line with it.
 */
namespace Velk.Platform.UI;

/// <summary>A check box, with its label before it and its text after it.</summary>
public class Toggle : Field<bool>
{
    private readonly Element _box;
    private readonly Label _text;

    public Toggle(string? label = "", bool value = false) : base(label, false)
    {
        Focusable = true;
        _box = AddPart(new Element(), "toggle__box");
        _box.Draw += DrawTick;
        _text = AddPart(new Label(), "toggle__text field--empty");
        // Comes after the parts are made, since ShowValue needs _box.
        SetValueWithoutNotify(value);
    }

    public string Text
    {
        get => _text.Text;
        set
        {
            _text.Text = value;
            _text.SetClass("field--empty", string.IsNullOrEmpty(value));
        }
    }

    protected override void React(UiEvent e)
    {
        if (e is ClickEvent or SubmitEvent)
            Value = !Value;
    }

    private protected override void ShowValue()
    {
        SetState(PseudoState.Checked, Value);
        _box.Repaint();
    }

    private void DrawTick(Painter painter)
    {
        if (!Value)
            return;
        // The points are fractions of the box: at 20 by 20 the tick runs through (5.2, 10.4),
        // (8.6, 13.8) and (14.8, 6.6). The line width does not scale.
        var size = _box.Layout.Size;
        (painter.LineWidth, painter.LineCap, painter.LineJoin) = (1.75f, LineCap.Round, LineJoin.Round);
        painter.StrokePolyline(
            [size * new Vector2(0.26f, 0.52f), size * new Vector2(0.43f, 0.69f), size * new Vector2(0.74f, 0.33f)]);
    }
}
