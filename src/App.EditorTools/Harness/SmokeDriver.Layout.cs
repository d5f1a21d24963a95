using Velk.Platform;
using Velk.Platform.UI;

namespace Velk.App.EditorTools;

// What is on show, and where. Rectangles are in panel units, y down.
public static partial class SmokeDriver
{
    public static Rect BoundsOf(string name) => Root.Get(name).WorldBounds;

    public static bool IsEnabled(string name) => Root.Find(name) is { EnabledInHierarchy: true };

    public static bool Visible(string name) => Visible(Root.Find(name));

    /// <summary>Whether the element has an extent, and neither it nor an ancestor is hidden.</summary>
    public static bool Visible(Element? element)
    {
        for (Element? link = element; link is not null; link = link.Parent)
        {
            if (!link.Displayed || link.Resolved.Visibility == Visibility.Hidden)
                return false;
        }
        return element is { WorldBounds: { Width: > 1, Height: > 1 } };
    }

    /// <summary>Whether both corners lie in the area, whose right and bottom edges do not belong to it.</summary>
    public static bool Fits(Element element, Rect area) =>
        area.Contains(element.WorldBounds.Position) && area.Contains(element.WorldBounds.Max);

    public static bool Encloses(Rect outer, Rect inner, float tolerance = 0.01f) =>
        inner.X >= outer.X - tolerance && inner.Y >= outer.Y - tolerance
        && inner.XMax <= outer.XMax + tolerance && inner.YMax <= outer.YMax + tolerance;

    /// <summary>What a real press at the element's centre would hit.</summary>
    public static Element? PickAtCenterOf(Element element) => Host.Current.Ui.Pick(element.WorldBounds.Center);

    public static Button? FindButton(Element? scope, string text) => scope?.FindAll<Button>().Find(button => button.Text == text);

    public static string TextIn(Element? scope, string name) => scope?.Find<TextElement>(name)?.Text ?? "";
}
