namespace Velk.Platform.UI;

public class Label : TextElement
{
    /// <param name="classes">Style classes, separated by blanks.</param>
    public Label(string? text = "", string classes = "") : base(text) => AddClass(classes);
}
