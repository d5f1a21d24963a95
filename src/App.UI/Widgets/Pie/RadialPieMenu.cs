using Velk.Platform;
using Velk.Platform.UI;

namespace Velk.App.UI;

/// <summary>
/// The long-press ring menu. It takes no input itself: its owner forwards positions, in screen pixels with y up.
/// </summary>
public sealed partial class RadialPieMenu
{
    public const float RIn = 56;
    public const float ROut = 120;
    public const float RIn2 = 120;
    public const float ROut2 = 180;
    public const float Half = 196;
    public const float HoverScaleMax = 1.06f;
    public const int HoverTweenMs = 120;
    public const int CloseMs = 120;

    private const int TickMs = 16;
    private const float CancelDistance = 24;
    private const float CompactHalf = 128;
    private const float OpeningScale = 0.25f;
    private const float ClosingScale = 0.5f;

    private static readonly Vector2 Center = new(Half);
    private static readonly Vector2 FallbackRootSize = new(1200, 800);

    private readonly Element _overlay = new("pie-overlay", "k-pie-overlay") { IgnoresPicking = true, Displayed = false };
    private readonly Element _pie = new("pie", "k-pie") { IgnoresPicking = true };
    private readonly Label _centerTitle = NewLabel("长按编辑", "korvane-ring-title");
    private const string CaptionText = "滑向功能后松手 · 回中心取消";

    /// <summary>Said where a ring moved in from the edge lies under a press that let go without moving.</summary>
    public const string UnmovedText = "未执行：未移动即松手，视为取消（回中心取消）";

    private readonly Label _caption = NewLabel(CaptionText, "korvane-help-description korvane-ring-help");
    private readonly List<Label> _labels = [];
    private IReadOnlyList<MenuItemDef> _items = [];
    private Element? _root;
    private string _contextTitle = "长按编辑";
    private bool _compact;
    private Vector2 _anchorScreen;
    private Vector2 _pressScreen;
    private float _hoverScale = 1;
    private UiTimer? _hoverTween;
    private UiTimer? _fade;

    public RadialPieMenu()
    {
        _pie.Style.Width = _pie.Style.Height = 2 * Half;
        var center = new Element("korvane-ring-center", "korvane-ring-center") { IgnoresPicking = true };
        center.Add(_centerTitle, NewLabel("回中心取消", "korvane-help-description"));
        _overlay.Add(_pie).Add(center, _subStrip, _caption);
        _pie.Draw += Draw;
        _pie.StyleChanged += _pie.Repaint;
    }

    public bool IsActive { get; private set; }
    public int HoverIndex { get; private set; } = -1;
    public IReadOnlyList<MenuItemDef> Items => _items;

    public int SectorCountForTest => _items.Count;

    /// <summary>The line under the ring, when it shows.</summary>
    public string? CaptionForTest => _caption.Displayed ? _caption.Text : null;
    public bool CompactForTest => _compact;
    public Vector2 CenterScreenForTest => _anchorScreen;

    /// <summary>The ring is on screen, opening, open or fading out.</summary>
    public bool OverlayShownForTest => _overlay.Displayed;

    /// <summary>A point in the pie's own coordinates, y down.</summary>
    public static Vector2 PointAt(Vector2 center, float radius, float deg) => center + LocalDir(deg) * radius;

    public static Vector2 LocalDir(float deg) => PieSectorHit.DirOfDeg(deg) * new Vector2(1, -1);

    public MenuItemDef? ItemForTest(int index) => _items.ElementAtOrDefault(index);

    /// <summary>Screen pixels for each panel unit.</summary>
    public float PanelScale() => _root?.Resolved.Width is > 1 and float width ? Host.Current.Screen.Width / width : 1;

    public void Attach(Element? root)
    {
        _root = root ?? _root;
        root?.Add(_overlay);
    }

    public void Open(Vector2 anchorScreen, IReadOnlyList<MenuItemDef>? items)
    {
        if (items is not { Count: > 0 } || _root is null)
            return;
        _items = items;
        _contextTitle = TitleFor(items);
        _pressScreen = anchorScreen;
        (HoverIndex, _hoverScale) = (-1, 1);
        _hoverTween?.Pause();
        RebuildLabels();
        PositionPie(_root);
        ClearSubRing();

        IsActive = _overlay.Displayed = true;
        _overlay.BringToFront();
        Fade(OpeningScale, TickMs, () => _pie.Style.Scale = _pie.Style.Opacity = 1);
    }

    /// <summary>
    /// Lights what a release at the point would choose. Nothing is lit until the pointer leaves the press point: the ring
    /// may have moved in from the window's edge, so that an entry lies under the still pointer.
    /// </summary>
    public void TrackMove(Vector2 screenPos)
    {
        if (!IsActive)
            return;
        if (SubRingActive)
            SetSubHover(screenPos);
        else
            SetHover(Moved(screenPos) ? SectorAt(screenPos) : -1);
    }

    /// <summary>Closes the menu.</summary>
    /// <returns>
    /// The id of the enabled entry under the pointer, or beyond the rim in its direction; null without one, or if the
    /// pointer has hardly moved.
    /// </returns>
    public string? Release(Vector2 screenPos)
    {
        var item = IsActive && Moved(screenPos) ? _items.ElementAtOrDefault(SectorAt(screenPos)) : null;
        Cancel();
        return item is { Enabled: true } ? item.Id : null;
    }

    /// <summary>
    /// Why a release at the point would run nothing although the pointer left the centre; null when it runs something, or
    /// when it is the cancel that the centre offers.
    /// </summary>
    public string? WhyNothingAt(Vector2 screenPos)
    {
        if (!IsActive || FromCenter(screenPos).Length() < RIn)
            return null;
        if (!Moved(screenPos))
            return UnmovedText;
        if (!SubRingActive)
            return _items.ElementAtOrDefault(SectorAt(screenPos)) is { Enabled: false } off
                ? $"未执行「{off.Label}」：{off.Reason ?? "当前不可用"}"
                : null;
        if (VariantAt(screenPos) >= 0 || _items.ElementAtOrDefault(SectorAt(screenPos)) is not { } other
            || _items.ElementAtOrDefault(HoverIndex) is not { } parent)
            return null;
        return $"未执行：「{parent.Label}」的变体展开时，在变体或「{parent.Label}」上松手才执行；在「{other.Label}」上停留片刻可换过去";
    }

    public void Cancel()
    {
        if (!IsActive)
            return;
        (IsActive, HoverIndex) = (false, -1);
        _hoverTween?.Pause();
        ClearSubRing();
        Fade(ClosingScale, CloseMs, () => _overlay.Displayed = false);
    }

    private static Label NewLabel(string text, string classes) => new(text, classes) { IgnoresPicking = true };

    private static string TitleFor(IReadOnlyList<MenuItemDef> items) =>
        items[0].Id.StartsWith("space-", StringComparison.Ordinal) ? "添加内容"
        : items.Any(item => item.Id.StartsWith("model-", StringComparison.Ordinal)) ? "对象编辑"
        : "选集编辑";

    /// <summary>The style sheet animates towards the shrunken, clear state, and back from it.</summary>
    private void Fade(float scale, int delayMs, Action then)
    {
        (_pie.Style.Scale, _pie.Style.Opacity) = (scale, 0);
        _fade?.Pause();
        _fade = _pie.After(delayMs, then);
    }

    private Vector2 FromCenter(Vector2 screenPos) => (screenPos - _anchorScreen) / PanelScale();

    /// <summary>
    /// The entry under the pointer on the main ring, and beyond its rim by direction wherever no outer ring lies there.
    /// </summary>
    private int SectorAt(Vector2 screenPos) =>
        PieSectorHit.SectorAt(FromCenter(screenPos), _items.Count, RIn, SubRingActive && !_compact ? ROut : float.PositiveInfinity);

    private bool Moved(Vector2 screenPos) => Vector2.DistanceSquared(screenPos, _pressScreen) > CancelDistance * CancelDistance;

    private void RebuildLabels()
    {
        _labels.ForEach(label => label.RemoveFromParent());
        _labels.Clear();
        foreach (var (index, item) in _items.Index())
        {
            var label = _pie.Add(NewLabel("", "k-pie-label korvane-ring-label"));
            label.Add(new KorvaneStudioIcon(KorvaneStudioIcon.ForAction(item.Id)),
                NewLabel(item.Label, "korvane-ring-item-caption"));
            label.SetClass("korvane-ring-label--current", item.IsCurrent);
            label.SetClass("korvane-ring-label--danger", item.Id.Contains("delete", StringComparison.Ordinal));
            label.SetClass("k-pie-label--dim", !item.Enabled);
            label.PlaceAt(PointAt(Center, (RIn + ROut) / 2, PieSectorHit.SectorCenterDeg(index, _items.Count)));
            _labels.Add(label);
        }
    }

    /// <summary>Centres the pie on the press, moved inward as far as it takes to stay whole.</summary>
    private void PositionPie(Element root)
    {
        var (style, padding) = (root.Resolved, root.Resolved.Padding);
        float width = style.Width > 1 ? style.Width : FallbackRootSize.X;
        float height = style.Height > 1 ? style.Height : FallbackRootSize.Y;
        var area = Rect.FromMinMax(padding.Left, padding.Top, width - padding.Right, height - padding.Bottom);
        _compact = area.Width < 2 * Half || area.Height < 2 * Half;

        float scale = PanelScale();
        var half = new Vector2(_compact ? CompactHalf : Half);
        var size = 2 * half + new Vector2(0, _compact ? StripHeight : 0);
        var press = new Vector2(_pressScreen.X / scale, height - _pressScreen.Y / scale);
        var center = area.KeepInside(press - half, size) + half;
        _anchorScreen = scale * new Vector2(center.X, height - center.Y);
        _pie.PlaceAt(center - Center);
    }

    private void SetHover(int index)
    {
        if (index == HoverIndex)
            return;
        HoverIndex = index;
        RefreshLook();

        float from = _hoverScale, to = index < 0 ? 1 : HoverScaleMax, elapsed = 0;
        _hoverTween?.Pause();
        _hoverTween = _pie.Every(TickMs, () =>
        {
            elapsed += TickMs;
            _hoverScale = float.Lerp(from, to, MathF.Min(elapsed / HoverTweenMs, 1));
            _pie.Repaint();
            if (elapsed >= HoverTweenMs)
                _hoverTween?.Pause();
        });
    }

    private bool IsHighlighted(int index) => index == HoverIndex && !SubRingActive && _items[index].Enabled;

    private void RefreshLook()
    {
        foreach (var (index, label) in _labels.Index())
        {
            label.SetClass("korvane-ring-label--hover", IsHighlighted(index));
            label.SetClass("korvane-ring-label--parent", SubRingActive);
        }
        foreach (var (index, label) in _subLabels.Index())
            label.SetClass(_compact ? "korvane-ring-submode--hover" : "korvane-ring-sublabel--hover", index == SubHoverIndex);
        _centerTitle.Text = SubRingActive ? "选择模式" : _contextTitle;

        // A disabled entry under the pointer says why it is off, in the compact layout too.
        string? reason = SubRingActive ? null : _items.ElementAtOrDefault(HoverIndex) is { Enabled: false } off ? off.Reason : null;
        _caption.Text = reason ?? CaptionText;
        _caption.SetClass("korvane-ring-help--reason", reason is not null);
        _caption.Displayed = !SubRingActive && (!_compact || reason is not null);
        _subStrip.Displayed = SubRingActive && _compact;
        _pie.Repaint();
    }
}
