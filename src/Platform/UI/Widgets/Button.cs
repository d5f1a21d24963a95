namespace Velk.Platform.UI;

public class Button : TextElement
{
    private Action? _clicked;
    private double _lastClick = double.NegativeInfinity;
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
    /// A button that starts an action meant to happen once for each intent, such as an import or a save: the later clicks
    /// of one double click, and any activation while the work of the last one still runs, are ignored.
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
        if (e is ClickEvent or SubmitEvent && e.Target.Closest<Button>() == this && TakesActivation(e as ClickEvent))
            Handlers.Raise(_clicked);
    }

    /// <summary>Whether any click now would act: a one-shot button waits out a double click's time and its running work.</summary>
    public bool AcceptsActivation => !IsOneShot || !(IsRunning || Now - _lastClick <= UiPanel.DoubleClickSeconds);

    private double Now => Panel?.Now ?? double.NaN;

    // Only the later presses of one series on this button are the same intent: a quick click after a press elsewhere,
    // such as the button of a dialog that closed and was opened again, is a new one.
    private bool TakesActivation(ClickEvent? click)
    {
        if (!IsOneShot)
            return true;
        bool repeatsOnThis = click is { ClickCount: > 1 } && Now - _lastClick <= UiPanel.DoubleClickSeconds;
        if (click is not null)
            _lastClick = Now;
        return !repeatsOnThis && !IsRunning;
    }

    private async void Start(Func<Task> action)
    {
        var running = action();
        _running = running;
        await running;
    }
}
