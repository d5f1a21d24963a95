namespace Velk.Platform.UI;

public class Button : TextElement
{
    private Action? _clicked;
    private double _lastActivation = double.NegativeInfinity;
    private Task? _running;

    /// <param name="classes">Style classes, separated by blanks.</param>
    public Button(string? text = "", Action? onClick = null, string classes = "") : base(text)
    {
        _clicked = onClick;
        Focusable = true;
        AddClass(classes);
    }

    public event Action? Clicked { add => Handlers.Add(ref _clicked, value); remove => _clicked -= value; }

    /// <summary>
    /// A button that starts an action meant to happen once for each intent, such as an import or a save: a second
    /// activation within a double click's time, or while the work of the last one still runs, is ignored.
    /// </summary>
    public bool IsOneShot { get; set; }

    /// <summary>Whether a one-shot button still waits for the work its last activation started.</summary>
    public bool IsRunning => _running is { IsCompleted: false };

    /// <summary>Makes this a one-shot button whose clicks start <paramref name="action"/>.</summary>
    public Button RunsOnce(Func<Task> action)
    {
        IsOneShot = true;
        Clicked += () => Start(action);
        return this;
    }

    /// <inheritdoc cref="RunsOnce(Func{Task})"/>
    public Button RunsOnce(Action? action = null)
    {
        IsOneShot = true;
        if (action is not null)
            Clicked += action;
        return this;
    }

    protected override void React(UiEvent e)
    {
        // A button inside a button, such as a row's menu button, presses only itself.
        if (e is ClickEvent or SubmitEvent && e.Target.Closest<Button>() == this && TakesActivation())
            Handlers.Raise(_clicked);
    }

    /// <summary>Whether a click now would act: a one-shot button waits out a double click's time and its running work.</summary>
    public bool AcceptsActivation => !IsOneShot || !(IsRunning || Now - _lastActivation <= UiPanel.DoubleClickSeconds);

    private double Now => Panel?.Now ?? double.NaN;

    // A double click, or a double tap, whose second half would start the action again.
    private bool TakesActivation()
    {
        if (!AcceptsActivation)
            return false;
        _lastActivation = Now;
        return true;
    }

    private async void Start(Func<Task> action)
    {
        var running = action();
        _running = running;
        await running;
    }
}
