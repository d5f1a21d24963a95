using Velk.Platform.Input;
using Velk.Platform.UI;

namespace Velk.App.UI;

/// <summary>Swaps a row's name for a text field. Enter or leaving the field commits; Escape only cancels.</summary>
internal static class InlineRename
{
    public static TextField Begin(Element label, string text, Action<string> commit)
    {
        TextField field = label.Parent!.Insert(label.Parent.IndexOf(label), new TextField("", text));
        field.AddClass("obj-rename-field");
        label.Displayed = false;
        field.Focus();
        field.SelectAll();
        field.On<FocusOutEvent>(_ => End(keep: true));
        field.On<KeyDownEvent>(OnKey, trickle: true);
        return field;

        void OnKey(KeyDownEvent e)
        {
            if (e.Key is not (Key.Enter or Key.Escape))
                return;
            e.Stop();
            End(keep: e.Key == Key.Enter);
        }

        void End(bool keep)
        {
            // Removing the field takes its focus, which comes back here.
            if (label.Displayed)
                return;
            label.Displayed = true;
            field.RemoveFromParent();
            if (keep)
                commit(field.Value);
        }
    }
}
