using Velk.Platform.UI;

namespace Velk.App.UI;

/// <summary>One line icon, drawn in the text colour. It is chosen by its kind number or by its name.</summary>
public sealed partial class KorvaneStudioIcon : Element
{
    public const string CaptionClass = "korvane-button-label";

    private const string ClassPrefix = "icon-";
    private const string FallbackName = "undo";

    public KorvaneStudioIcon(int kind) : this(Kinds.ElementAtOrDefault(Math.Max(kind, 0)).Name ?? FallbackName)
    {
    }

    /// <exception cref="KeyNotFoundException">There is no icon of that name.</exception>
    public KorvaneStudioIcon(string name) : base("", "korvane-icon")
    {
        IgnoresPicking = true;
        Draw += Glyphs[name];
    }

    public static int ForAction(string? id) => id switch
    {
        "cap" => 3,
        "seam" => 4,
        "space-import" => 8,
        "flip-normals" => 9,
        "space-generate" => 10,
        "scale" or "cmd-scale" or "space-fit-view" => 12,
        "delete" or "model-delete" => 15,
        "copy" or "model-duplicate" => 16,
        "move" or "cmd-move" => 17,
        "rotate" or "cmd-rotate" or "space-reset-view" => 18,
        "extrude" or "push-pull" => 24,
        "inset" => 25,
        "chamfer" => 26,
        "weld-vertices" or "target-weld" or "weld-edge" => 27,
        "connect-edges" or "connect-vertices" => 28,
        "more" or "model-more" => 29,
        _ => 0,
    };

    /// <summary>Gives each element with a class such as "icon-close" that icon.</summary>
    public static void AddByClass(Element root)
    {
        foreach (var element in root.FindAll())
        {
            string[] classes = element.Classes.Split(' ');
            if (classes.FirstOrDefault(name => name.StartsWith(ClassPrefix, StringComparison.Ordinal)) is { } name)
                new KorvaneStudioIcon(name[ClassPrefix.Length..]).PutOn(element);
        }
    }

    /// <summary>Becomes the element's first child; the element's own text moves into a caption label after it.</summary>
    public void PutOn(Element element)
    {
        if (element.Children is [KorvaneStudioIcon, ..])
            return;
        element.Insert(0, this);
        if (element is not TextElement { Text.Length: > 0 } button)
            return;
        button.Insert(1, new Label(button.Text, CaptionClass) { IgnoresPicking = true });
        button.Text = "";
    }
}
