namespace Velk.App.EditorTools;

/// <summary>The outcome and label of a step that makes many checks, gathered as they are made.</summary>
public sealed class Verdict(string label)
{
    public bool Ok { get; private set; } = true;
    public string Label { get; private set; } = label;

    /// <summary>Appends the text to the label. Every boolean in it must be true for the step to pass.</summary>
    public Verdict Claim(FormattableString text) => Note(text.ToString()).Require(!text.GetArguments().Contains(false));

    /// <summary>A condition that the label does not show.</summary>
    public Verdict Require(bool condition)
    {
        Ok &= condition;
        return this;
    }

    /// <summary>Text that has no bearing on the outcome.</summary>
    public Verdict Note(string text)
    {
        Label += text;
        return this;
    }
}
