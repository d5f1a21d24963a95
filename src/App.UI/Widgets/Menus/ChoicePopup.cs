/*
 * Lists the choices of one dropdown as buttons in a scrolling menu and writes the picked one back
 * to the field. The owner adds the popup to its root, calls Place and forwards keys to HandleKey;
 * a click on a row and Enter or Space both end in Choose. The choices are copied at construction,
 * so row indexes stay valid even if the field's own list changes.
 */
using Velk.Platform.Input;
using Velk.Platform.UI;

namespace Velk.App.UI;

/// <summary>One dropdown's open list, on an overlay that takes the presses beside it.</summary>
internal sealed class ChoicePopup : Element
{
    private const float Margin = 8;
    private const float Gap = 4;
    private const float MinWidth = 220;
    private const float MaxHeight = 300;
    private const float FrameHeight = 8;
    private const float RowHeight = 36;
    private const float PhoneRowHeight = 44;

    private readonly ScrollView _menu = new() { Name = "korvane-choice-menu", Classes = "korvane-choice-menu" };
    private readonly string[] _choices;
    private readonly Action _close;
    private int _index;

    public ChoicePopup(Dropdown field, Action close) : base(StudioDropdownMenu.OverlayName, StudioDropdownMenu.OverlayName)
    {
        (Field, _close, _choices) = (field, close, [.. field.Choices]);
        Add(_menu);
        foreach (var (index, choice) in _choices.Index())
        {
            var item = _menu.Add(new Button(field.FormatItem?.Invoke(choice) ?? choice, () => Choose(index)));
            (item.Name, item.Tooltip) = ($"korvane-choice-{index}", choice);
            item.SetClass("korvane-selected", index == field.Index);
        }
        // An index outside the list, such as -1, starts at the nearest row. An empty list would
        // make Clamp throw, so the caller must not open one.
        _index = Math.Clamp(field.Index, 0, _choices.Length - 1);
        // The popup is not yet in the tree while its constructor runs, so focus waits a frame.
        NextFrame(() => FocusItem(_index));
    }

    public Dropdown Field { get; }

    public bool IsFieldUsable =>
        Field is { EnabledInHierarchy: true, Resolved.Visibility: Visibility.Visible, WorldBounds.Height: > 0 }
            && Field.Panel == Panel;

    /// <summary>Puts the list under its field, or over it where there is more room.</summary>
    public void Place(Element root)
    {
        var (area, field) = (root.UsableBounds(Margin), Field.WorldBounds);
        float rowHeight = root.HasClass("korvane-layout-phone") ? PhoneRowHeight : RowHeight;
        // Five rows of 36 want 188; nine want 332 and are cut to 300, the rest being reached by
        // scrolling.
        float wanted = MathF.Min(rowHeight * _choices.Length + FrameHeight, MaxHeight);
        float below = MathF.Max(area.YMax - field.YMax - Gap, 0), above = MathF.Max(field.Y - area.Y - Gap, 0);
        bool opensBelow = wanted <= below || below >= above;

        // At least one unit each way, so a cramped root cannot yield a negative size.
        var room = Vector2.Max(new Vector2(area.Width, opensBelow ? below : above), Vector2.One);
        var size = Vector2.Min(new Vector2(MathF.Max(field.Width, MinWidth), wanted), room);
        var corner = area.KeepInside(new Vector2(field.X, opensBelow ? field.YMax + Gap : field.Y - size.Y - Gap), size);
        _menu.PlaceAt(root.WorldToLocal(corner));
        (_menu.Style.Width, _menu.Style.Height) = (size.X, size.Y);
    }

    /// <returns>Whether the key was one of the list's.</returns>
    public bool HandleKey(KeyDownEvent e)
    {
        // A held Enter or Space is claimed but chooses nothing, so repeats of the press that
        // opened the list cannot also pick from it.
        if (e.Key is Key.Up or Key.Down)
            FocusItem(_index + (e.Key == Key.Up ? -1 : 1));
        else if (e.Key is not (Key.Enter or Key.Space))
            return false;
        else if (!e.IsRepeat)
            Choose(_index);
        return true;
    }

    protected override void React(UiEvent e)
    {
        if (e is PointerDownEvent && e.Target == this)
            _close();
        if (e is PointerDownEvent or PointerUpEvent or WheelEvent)
            e.Stop();
    }

    private void FocusItem(int index)
    {
        _index = Math.Clamp(index, 0, _choices.Length - 1);
        _menu.Children[_index].Focus();
        _menu.ScrollTo(_menu.Children[_index]);
    }

    private void Choose(int index)
    {
        // Closes first. The field may have new choices by now, so the copied text is looked up
        // again, and the value is left alone if it is gone.
        _close();
        string choice = _choices[index];
        // Going by the place where it still holds tells equal choices apart.
        if (Field.Choices.ElementAtOrDefault(index) == choice)
            Field.Index = index;
        else if (Field.Choices.Contains(choice))
            Field.Value = choice;
        Field.Focus();
    }
}
