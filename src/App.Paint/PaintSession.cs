/*
 * Holds the picked colour, the pointer's last paint position and the panel's interaction flags.
 * The colour is stored as hue, saturation and value, and RGB is computed on each read. Positions
 * in the panel's areas set those components, and committing puts the resulting colour at the front
 * of a bounded history.
 */
using Velk.Core.Paint;
using Velk.Platform;

namespace Velk.App.Paint;

/// <summary>What the paint panel and the input handling share for the length of one session.</summary>
public sealed partial class PaintSession
{
    public const int ColorHistoryLimit = 12;

    private readonly List<Color> _colorHistory = new(ColorHistoryLimit);

    public string ToolButtonId { get; set; } = "btn-tool-brush";
    public bool Immersive { get; set; }
    public Vector2 LastPaintScreenPos { get; private set; }
    public bool HasPaintPos { get; private set; }

    /// <summary>In degrees.</summary>
    public float Hue { get; set; }

    public float Sat { get; set; } = 1;
    public float Val { get; set; } = 1;
    public bool DraggingSV { get; set; }
    public bool DraggingHue { get; set; }
    /// <summary>
    /// Derived, never stored: at zero saturation or value the RGB loses the hue, but Hue itself
    /// survives for the next change.
    /// </summary>
    public Color CurrentColor => HSVToRGB(Hue, Sat, Val);
    public Color CurrentHueColor => HSVToRGB(Hue, 1, 1);

    /// <summary>Newest first.</summary>
    public IReadOnlyList<Color> ColorHistory => _colorHistory;

    public static Color HSVToRGB(float h, float s, float v) => new Vector4(PaintGradient.HsvToRgb(h, s, v), 1);

    public void TrackPaintPos(Vector2 screenPos) => (LastPaintScreenPos, HasPaintPos) = (screenPos, true);

    public void SetHsv(float h, float s, float v) => (Hue, Sat, Val) = (h, s, v);

    public void SetSVFromPosition(Vector2 panelPos, Rect area)
    {
        Sat = PaintMath.Unit((panelPos.X - area.X) / area.Width);
        // Y is inverted so the area's top edge gives 1: a quarter of the way down gives 0.75.
        Val = PaintMath.Unit(1 - (panelPos.Y - area.Y) / area.Height);
    }

    public void SetHueFromPosition(Vector2 panelPos, Rect area) => Hue = PaintMath.Unit((panelPos.X - area.X) / area.Width) * 360;

    public Color CommitColor()
    {
        // At the limit the oldest entry, the last, goes before the insert, so the list never
        // exceeds 12. Repeated colours are kept.
        if (_colorHistory.Count == ColorHistoryLimit)
            _colorHistory.RemoveAt(ColorHistoryLimit - 1);
        _colorHistory.Insert(0, CurrentColor);
        return CurrentColor;
    }

    public void ClearColorHistory() => _colorHistory.Clear();
}
