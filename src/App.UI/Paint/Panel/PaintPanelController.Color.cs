/*
 * Shows the session's colour as text, preview, cursors and history swatches, and lets the user
 * change it by dragging in the SV area or the hue bar. A drag changes only the session and the
 * visuals; its end runs CommitColorToBrush, which passes the committed colour to the brush and
 * rebuilds the history. A click on a swatch sets session and brush at once, without a commit.
 * BindColor needs a session, and until it has run there is no SV picture to update.
 */
using Velk.App.Paint;
using Velk.Core.Paint;
using Velk.Platform;
using Velk.Platform.Imaging;
using Velk.Platform.UI;

namespace Velk.App.UI;

// The colour being edited lives in the session; the brush takes it when a drag ends.
public sealed partial class PaintPanelController
{
    public const float SvRebuildHueDelta = 0.25f;

    private const string HexLabel = "paint-color-hex";
    private const string SvArea = "paint-sv-area";
    private const string SvCursor = "paint-sv-cursor";
    private const string HueBar = "paint-hue-bar";
    private const string HueCursor = "paint-hue-cursor";
    private const string ColorHistory = "paint-color-history";

    private SvPicture? _svPicture;

    public void RefreshColor()
    {
        RefreshColorVisuals();
        RefreshHistory();
    }

    /// <summary>
    /// Drags call this for each move, so it leaves out the swatches, which RefreshHistory rebuilds
    /// from nothing.
    /// </summary>
    public void RefreshColorVisuals()
    {
        if (_session is not { CurrentColor: var color })
            return;
        SetText(HexLabel, PaintPanelLogic.FormatHex(color.R, color.G, color.B));
        Find<Element>("paint-color-preview")?.Style.BackgroundColor = color;
        // Hue is in degrees, so 90 puts the cursor at 25 percent of the bar.
        Find<Element>(HueCursor)?.Style.Left = Length.Percent(_session.Hue / 360 * 100);
        _svPicture?.Show(_session.Hue, _session.Sat, _session.Val);
    }

    public void RefreshHistory()
    {
        if (_session is null || Find<Element>(ColorHistory) is not { } container)
            return;
        container.Clear();
        foreach (var color in _session.ColorHistory)
        {
            var swatch = container.Add(new Element("", "paint-history-swatch"));
            swatch.Style.BackgroundColor = color;
            // Hooked directly and not through ControlBindings, as a swatch lasts only until the
            // next Clear. Each handler captures the colour of its own swatch.
            swatch.On<PointerDownEvent>(_ => ApplyPickedColor(color));
        }
    }

    /// <summary>Makes it the current colour and leaves the history alone.</summary>
    public void ApplyPickedColor(Color color)
    {
        var (hue, sat, val) = PaintGradient.RgbToHsv(new Vector3(color.R, color.G, color.B));
        _session?.SetHsv(hue, sat, val);
        // The brush takes the colour as given, not one converted to HSV and back.
        _canvas?.Brush.color = color;
        RefreshColorVisuals();
    }

    public void CommitColorToBrush()
    {
        if (_session is null)
            return;
        // Both flags are cleared because this one handler ends either kind of drag.
        _session.DraggingSV = _session.DraggingHue = false;
        Color color = _session.CommitColor();
        _canvas?.Brush.color = color;
        RefreshColor();
    }

    private static PixelImage CreateHuePicture()
    {
        var picture = new PixelImage(PaintGradient.HueTextureWidth, PaintGradient.HueTextureHeight);
        // The row is ignored, so each column has a single hue.
        picture.Fill((x, _) => SvPicture.ToPixel(PaintGradient.HuePixel(PaintGradient.HueCoord(x, picture.Width))));
        return picture;
    }

    private void BindColor(ControlBindings controls)
    {
        if (_session is not { } session)
            return;
        // The handlers keep the session found here, so a replaced session needs a new binding.
        var svArea = controls.Drag(SvArea, position => DragSv(session, position), CommitColorToBrush);
        _svPicture = new SvPicture(svArea, Find<Element>(SvCursor), SvRebuildHueDelta);
        var hueBar = controls.Drag(HueBar, position => DragHue(session, position), CommitColorToBrush);
        hueBar?.Style.BackgroundImage = CreateHuePicture();
    }

    private void UnbindColor()
    {
        Find<Element>(ColorHistory)?.Clear();
        _svPicture = null;
    }

    private void DragSv(PaintSession session, Vector2 position)
    {
        session.DraggingSV = true;
        // The area is sure to exist, since Drag hooks nothing when it is missing. Drag also
        // reports nothing while the area is empty, so the rectangle has a size.
        session.SetSVFromPosition(position, Find<Element>(SvArea)!.ContentRect);
        RefreshColorVisuals();
    }

    private void DragHue(PaintSession session, Vector2 position)
    {
        session.DraggingHue = true;
        session.SetHueFromPosition(position, Find<Element>(HueBar)!.ContentRect);
        RefreshColorVisuals();
    }
}
