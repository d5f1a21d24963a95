/*
 * Draws the gradient for one hue into an image and places the cursor over it. Show moves the
 * cursor on every call, but it refills the pixels only once the hue has moved far enough from
 * BuiltHue.
 */
using Velk.Core.Paint;
using Velk.Platform;
using Velk.Platform.Imaging;
using Velk.Platform.UI;

namespace Velk.App.UI;

/// <summary>Fills an element with the saturation/value gradient of a hue and keeps a cursor on the chosen colour.</summary>
internal sealed class SvPicture(Element? area, Element? cursor, float rebuildHueDelta)
{
    public PixelImage Image { get; } = new(PaintGradient.SvTextureWidth, PaintGradient.SvTextureHeight);

    /// <summary>
    /// Starts as NaN, for which the comparison in Show is false, so the first call draws even with
    /// a delta of 0.
    /// </summary>
    public float BuiltHue { get; private set; } = float.NaN;

    public static Color32 ToPixel(Vector3 rgb) =>
        new(PaintPanelLogic.Byte(rgb.X), PaintPanelLogic.Byte(rgb.Y), PaintPanelLogic.Byte(rgb.Z), byte.MaxValue);

    public void Show(float hue, float sat, float val)
    {
        cursor?.Style.Left = Length.Percent(sat * 100);
        // Value grows upwards while Top grows downwards: 0.25 puts the cursor at 75%.
        cursor?.Style.Top = Length.Percent((1 - val) * 100);
        cursor?.Style.BackgroundColor = ToPixel(PaintGradient.HsvToRgb(hue, sat, val));
        // Measured from the hue last drawn, not last shown, so many small steps still add up to a
        // redraw.
        if (Math.Abs(hue - BuiltHue) <= rebuildHueDelta)
            return;

        BuiltHue = hue;
        for (int y = 0; y < Image.Height; y++)
        {
            for (int x = 0; x < Image.Width; x++)
            {
                var sv = PaintGradient.SvCoords(x, y, Image.Width, Image.Height);
                Image[x, y] = ToPixel(PaintGradient.SvPixel(sv.X, sv.Y, hue));
            }
        }
        area?.Style.BackgroundImage = Image;
        area?.Repaint();
    }
}
