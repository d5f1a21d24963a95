namespace Velk.Platform.UI;

public class Button : TextElement
{
    private Action? _clicked;

    /// <param name="classes">Style classes, separated by blanks.</param>
    public Button(string? text = "", Action? onClick = null, string classes = "") : base(text)
    {
        _clicked = onClick;
        Focusable = true;
        AddClass(classes);
    }

    public event Action? Clicked { add => Handlers.Add(ref _clicked, value); remove => _clicked -= value; }

    protected override void React(UiEvent e)
    {
        // A button inside a button, such as a row's menu button, presses only itself.
        if (e is ClickEvent or SubmitEvent && e.Target.Closest<Button>() == this)
            Handlers.Raise(_clicked);
    }
}
