using Velk.Platform.Input;

namespace Velk.Platform.UI;

public sealed partial class UiPanel
{
    public Element? Focused { get; private set; }

    /// <summary>True while a text field has the focus, when keys must not act as shortcuts.</summary>
    public bool IsEditingText => Focused is TextInput;

    /// <summary>Whether the user is moving the focus with the keyboard, and so needs to see where it is.</summary>
    internal bool IsFocusVisible { get; private set; }

    internal void SetFocus(Element? target, bool byKeyboard)
    {
        IsFocusVisible = byKeyboard;
        if (Focused == target)
            return;
        if (Focused is { } previous)
        {
            Focused = null;
            MarkFocus(previous, false);
            EventPath.Send(new FocusOutEvent(), previous);
        }

        // A handler may have moved the focus on, or removed the target.
        if (Focused is not null || target?.Panel != this)
            return;
        Focused = target;
        MarkFocus(target, true);
        EventPath.Send(new FocusInEvent(), target);
    }

    private void MarkFocus(Element element, bool on)
    {
        element.SetState(PseudoState.Focus, on);
        element.SetState(PseudoState.FocusVisible, on && IsFocusVisible);
        MarkChain(element, PseudoState.FocusWithin, on);
    }

    private static void MarkChain(Element? element, PseudoState state, bool on)
    {
        for (; element is not null; element = element.Parent)
            element.SetState(state, on);
    }

    private static bool CanHoldFocus(Element element) =>
        element.Focusable && element.EnabledInHierarchy && element.DisplayedInHierarchy;

    private void DropLostFocus()
    {
        if (Focused is not null && !Root.NeedsStyle && !CanHoldFocus(Focused))
            SetFocus(null, byKeyboard: false);
    }

    private void DispatchKeyDown(KeyDownEvent e, Element target)
    {
        _tooltips.Hide();
        EventPath.Send(e, target);
        if (e.IsStopped || e.IsDefaultPrevented)
            return;
        if (e.Key == Key.Tab)
            MoveFocus(e.Shift ? -1 : 1);
        else if (e.Key is Key.Enter or Key.Space && !e.IsRepeat && target == Focused && !IsEditingText)
            EventPath.Send(new SubmitEvent(), target);
    }

    private void MoveFocus(int step)
    {
        var order = Root.FindAll().FindAll(element => element == Focused || (CanHoldFocus(element) && !IsCovered(element)));
        if (order.Count == 0)
            return;
        int index = Focused is null ? Math.Min(step, 0) : order.IndexOf(Focused) + step;
        var next = order[(index + order.Count) % order.Count];
        SetFocus(next, byKeyboard: true);
        next.Closest<ScrollView>()?.ScrollTo(next);
    }

    /// <summary>Keeps Tab inside a dialog: what lies under one cannot be reached by the pointer either.</summary>
    private bool IsCovered(Element element)
    {
        var shown = element.Closest<ScrollView>() ?? element;
        var top = Pick(shown.WorldBounds.Center);
        return top is not null && !shown.Contains(top) && !top.Contains(shown);
    }
}
