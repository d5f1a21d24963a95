using Velk.Platform.UI;

namespace Velk.App.UI;

/// <summary>Sizes and places a column of menu buttons so that all of it can be reached on any screen.</summary>
public static class ContextMenuLayout
{
    private const string ScrollName = "context-menu-scroll";
    private const string ScrollClass = "korvane-menu-scroll";
    private const float Margin = 8;
    private const float MaxWidth = 190;
    private const float RowHeight = 44;
    private const float FrameHeight = 14;

    /// <param name="anchor">In panel units.</param>
    public static void Show(Element menu, Element root, Vector2 anchor)
    {
        var scroll = menu.Find<ScrollView>(ScrollName) ?? WrapItems(menu);
        menu.Displayed = true;

        var area = root.UsableBounds(Margin);
        int rows = scroll.Children.Count(item => !item.Hidden);
        var size = Vector2.Min(new Vector2(MaxWidth, RowHeight * rows + FrameHeight), Vector2.Max(area.Size, Vector2.One));
        var corner = new Vector2(anchor.X - size.X / 2, anchor.Y + size.Y <= area.YMax ? anchor.Y : anchor.Y - size.Y);
        menu.PlaceInWorld(area.KeepInside(corner, size), size);
        scroll.ScrollOffset = Vector2.Zero;
    }

    /// <returns>Whether a menu under the root was open.</returns>
    public static bool HideOpen(Element? root)
    {
        var menu = root?.FindAll(ScrollClass).Find(scroll => scroll.DisplayedInHierarchy)?.Parent;
        menu?.Displayed = false;
        return menu is not null;
    }

    private static ScrollView WrapItems(Element menu)
    {
        var scroll = new ScrollView { Name = ScrollName, Classes = ScrollClass };
        scroll.Add([.. menu.Children]);
        return menu.Add(scroll);
    }
}
