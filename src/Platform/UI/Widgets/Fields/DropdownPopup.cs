/*
 * Lists the choices of a dropdown as buttons and hands the chosen index back to it. The
 * constructor fills the list; Open then places it, and needs the popup to be in the tree already
 * because it reads Parent and Panel. Choosing, dismissing or tabbing away all go through Close,
 * which focuses the dropdown and removes the popup.
 */
using Velk.Platform.Input;

namespace Velk.Platform.UI;

/// <summary>The list of a dropdown, on a sheet that covers the root and takes the presses beside it.</summary>
internal sealed class DropdownPopup : Element
{
    private const float Gap = 4;
    private const float MaxListHeight = 300;

    private readonly Dropdown _dropdown;
    private readonly ScrollView _list;

    public DropdownPopup(Dropdown dropdown)
    {
        _dropdown = dropdown;
        AddClass("dropdown__popup");
        _list = AddPart(new ScrollView(), "dropdown__list");
        foreach (var (index, choice) in dropdown.Choices.Index())
        {
            var item =
                _list.Add(new Button(dropdown.FormatItem?.Invoke(choice) ?? choice, () => Choose(index), "dropdown__item"));
            item.SetState(PseudoState.Checked, index == dropdown.Index);
        }
    }

    public void Open()
    {
        var (anchor, area) = (Parent!.WorldToLocal(_dropdown.Input.WorldBounds), Parent.Layout.Size);
        float below = area.Y - anchor.YMax - Gap * 2, above = anchor.Y - Gap * 2;
        // Below wins if it has the full height or at least the room above: 310 below and 500 above
        // opens below, 120 below and 200 above opens above.
        bool opensBelow = below >= MathF.Min(above, MaxListHeight);
        var style = _list.Style;
        (style.Left, style.MinWidth, style.MaxWidth) = (anchor.X, anchor.Width, area.X - anchor.X);
        style.MaxHeight = MathF.Min(opensBelow ? below : above, MaxListHeight);
        if (opensBelow)
            style.Top = anchor.YMax + Gap;
        else
            style.Bottom = area.Y - anchor.Y + Gap;
        FocusItem(_dropdown.Index, byKeyboard: Panel!.IsFocusVisible);
    }

    protected override void React(UiEvent e)
    {
        if (e is KeyDownEvent { Key: Key.Escape or Key.Tab } || (e is PointerDownEvent && e.Target == this))
            Close();
        else if (e is KeyDownEvent { Key: Key.Up or Key.Down } key)
            FocusItem(_list.IndexOf(e.Target) + (key.Key == Key.Up ? -1 : 1), byKeyboard: true);
        else if (e is not PointerEvent)
            return;
        e.Stop();
    }

    private void FocusItem(int index, bool byKeyboard)
    {
        // Index -1, when nothing is chosen, becomes the first item, and the arrow keys stop at
        // both ends. Needs at least one item, as Clamp throws when its maximum is below its
        // minimum.
        var item = _list.Children[Math.Clamp(index, 0, _list.Children.Count - 1)];
        Panel!.SetFocus(item, byKeyboard);
        _list.ScrollTo(item);
    }

    private void Choose(int index)
    {
        // The popup is gone before the index changes, so handlers of Changed run without it.
        Close();
        _dropdown.Index = index;
    }

    private void Close()
    {
        _dropdown.Focus();
        RemoveFromParent();
    }
}
