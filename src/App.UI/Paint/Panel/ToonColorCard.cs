/*
 * Runs a modal colour picker in which the hue slider, the saturation/value area and the hex field
 * edit one draft. Each valid input ends in ShowDraft, which stores the draft and writes it back to
 * every control. Open supplies the starting colour and the callback that Confirm later calls with
 * the draft. The constructor adds the overlay to the given root, and the owner must call Dispose
 * to remove it.
 */
using System.Globalization;
using Velk.Core.Paint;
using Velk.Platform;
using Velk.Platform.UI;

namespace Velk.App.UI;

/// <summary>The dialog that edits one colour of the toon style. Nothing changes until it is confirmed.</summary>
internal sealed class ToonColorCard : IDisposable
{
    private const int HexDigits = 6;

    private readonly Element _preview = new("", "toon-color-preview");
    private readonly Element _svArea = new("toon-color-sv", "paint-sv-area");
    private readonly Slider _hue = new("色相", 0, 360) { Name = "toon-color-hue", ShowInput = true };
    /// <summary>
    /// One character more than the digits leaves room for a leading #.
    /// </summary>
    private readonly TextField _hex = new("HEX") { Name = "toon-color-hex", MaxLength = HexDigits + 1 };
    private readonly Label _hexError = new("请输入六位 HEX 颜色，如 #808099", "k-error ui-hidden");
    private readonly SvPicture _picture;
    /// <summary>
    /// Kept beside the RGB draft because a grey has no hue in RGB; deriving it again would lose the
    /// slider's position once saturation reaches 0.
    /// </summary>
    private (float Hue, float Sat, float Val) _hsv;
    private Vector3 _draft;
    private Action<Vector3>? _confirmed;

    public ToonColorCard(Element root)
    {
        // A delta of 0 redraws the gradient on any change of hue.
        _picture = new SvPicture(_svArea, _svArea.Add(new Element("", "paint-sv-cursor") { IgnoresPicking = true }), 0);
        var actions = new Element("", "dlg-actions");
        actions.Add(
            new Button("取消", Close, "dlg-btn") { Name = "toon-color-cancel" },
            new Button("确认", Confirm, "dlg-btn dlg-btn--primary") { Name = "toon-color-confirm" }.RunsOnce());
        var card = Overlay.Add(new Element("", "dlg-card"));
        card.Add(Title, _preview, _svArea, _hue, _hex, _hexError, actions);
        UIRoot.MakeCardScroll(card);
        UIRoot.BindModalCancel(root.Add(Overlay), Close);

        new ControlBindings(card).Drag(_svArea.Name, PickSv);
        _hue.Changed += hue => SetHsv(hue, _hsv.Sat, _hsv.Val);
        _hex.Changed += OnHexTyped;
    }

    public Element Overlay { get; } = new("toon-color-overlay", "dlg-overlay ui-hidden");

    public Label Title { get; } = new("", "dlg-title");

    public void Open(string title, Vector3 color, Action<Vector3> confirmed)
    {
        (Title.Text, _confirmed) = (title, confirmed);
        SetRgb(color);
        Overlay.Hidden = false;
    }

    public void Close() => Overlay.Hidden = true;

    /// <summary>
    /// Does nothing while the hex error shows, since the draft is then still the last valid colour
    /// and not what the field says.
    /// </summary>
    public void Confirm()
    {
        if (!_hexError.Hidden)
            return;
        _confirmed?.Invoke(_draft);
        Close();
    }

    public void Dispose()
    {
        UIRoot.BindModalCancel(Overlay, null);
        Overlay.RemoveFromParent();
    }

    private void PickSv(Vector2 position)
    {
        // In an area of 200 by 100, position (50, 25) gives saturation 0.25 and value 0.75, as y
        // counts from the top.
        var share = position / _svArea.ContentRect.Size;
        SetHsv(_hsv.Hue, PaintMath.Unit(share.X), 1 - PaintMath.Unit(share.Y));
    }

    private void OnHexTyped(string text)
    {
        string digits = text.StartsWith('#') ? text[1..] : text;
        // Incomplete text, such as #8080 while typing, shows the error and leaves the draft alone.
        // The digit check also keeps int.Parse from failing on other characters.
        if (digits.Length != HexDigits || !digits.All(char.IsAsciiHexDigit))
        {
            _hexError.Hidden = false;
            return;
        }
        var color = Color.FromRgb(int.Parse(digits, NumberStyles.HexNumber, CultureInfo.InvariantCulture));
        SetRgb(new Vector3(color.R, color.G, color.B));
    }

    private void SetRgb(Vector3 rgb) => ShowDraft(rgb, PaintGradient.RgbToHsv(rgb));

    private void SetHsv(float hue, float sat, float val) => ShowDraft(PaintGradient.HsvToRgb(hue, sat, val), (hue, sat, val));

    private void ShowDraft(Vector3 rgb, (float Hue, float Sat, float Val) hsv)
    {
        (_draft, _hsv) = (rgb, hsv);
        _picture.Show(hsv.Hue, hsv.Sat, hsv.Val);
        _preview.Style.BackgroundColor = new Vector4(rgb, 1);
        // Set without notifying, or the rounded hue would come back through Changed: 210.4 shows
        // as 210 while _hsv keeps 210.4.
        _hue.SetValueWithoutNotify(MathF.Round(hsv.Hue));
        _hex.SetValueWithoutNotify(PaintPanelLogic.FormatHex(rgb.X, rgb.Y, rgb.Z));
        _hexError.Hidden = true;
    }
}
