using Velk.Platform.UI;

namespace Velk.App.UI;

internal static class ActiveMark
{
    /// <summary>Shows a button as the chosen one of its group, or as switched on.</summary>
    public static void MarkActive(this Element button, bool active) => button.SetClass("k-btn--active", active);
}
