namespace Velk.App.Interaction;

/// <summary>Converts between screen pixels (y up) and panel units (y down). The widths give the scale of both axes.</summary>
public static class ScreenSpaceMap
{
    public static float Scale(float screenWidthPx, float panelWidthDp) =>
        screenWidthPx > 0 && panelWidthDp > 0 ? screenWidthPx / panelWidthDp : 1;

    public static Vector2 ScreenToPanel(
        Vector2 screenPos, float screenWidthPx, float screenHeightPx, float panelWidthDp, float panelHeightDp)
    {
        var scale = Scale(screenWidthPx, panelWidthDp);
        return new Vector2(screenPos.X / scale, panelHeightDp - screenPos.Y / scale);
    }

    public static Vector2 PanelToScreen(
        Vector2 panelPos, float screenWidthPx, float screenHeightPx, float panelWidthDp, float panelHeightDp) =>
        new Vector2(panelPos.X, panelHeightDp - panelPos.Y) * Scale(screenWidthPx, panelWidthDp);
}
