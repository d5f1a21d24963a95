using Velk.Platform;
using Velk.Platform.UI;

namespace Velk.App.UI;

// An entry's variants show on an outer ring, or on a short screen as a strip under the main ring.
public sealed partial class RadialPieMenu
{
    private const float StripHeight = 44;

    private static readonly Rect Strip = new(Half - CompactHalf, Half + CompactHalf, 2 * CompactHalf, StripHeight);

    private readonly Element _subStrip =
        new("korvane-ring-submodes", "korvane-ring-submodes") { IgnoresPicking = true, Displayed = false };
    private readonly List<Label> _subLabels = [];
    private float _subCenterDeg;
    private int _subDefaultIndex = -1;
    private bool _subPointerEntered;

    public int SubHoverIndex { get; private set; } = -1;
    public bool SubRingActive => _subLabels.Count > 0;

    public int SubCountForTest => _subLabels.Count;
    public bool InnerDimmedForTest => SubRingActive;

    public void OpenSubRing(IReadOnlyList<SubModeDef>? subItems, int defaultIndex, float parentCenterDeg)
    {
        if (subItems is not { Count: > 0 } || !IsActive)
            return;
        ClearSubRing();
        (_subCenterDeg, _subDefaultIndex, _subPointerEntered) = (parentCenterDeg, defaultIndex, false);
        _subStrip.PlaceAt(Strip.Position);
        (_subStrip.Style.Width, _subStrip.Style.Height) = (Strip.Width, Strip.Height);
        foreach (var (index, item) in subItems.Index())
            _subLabels.Add(_compact ? AddStripButton(item, index, subItems.Count) : AddRingLabel(item, index, subItems.Count));
        RefreshLook();
    }

    public void CloseSubRing()
    {
        if (SubRingActive)
            ClearSubRing();
    }

    /// <summary>True in the centre, and on the main ring once the pointer has been out on the outer one.</summary>
    public bool PointerBackInInnerRing(Vector2 screenPos)
    {
        float distance = FromCenter(screenPos).Length();
        return distance < RIn || (!_compact && _subPointerEntered && distance <= ROut);
    }

    /// <summary>
    /// Whether the pointer has come back from the variants: into the centre, or onto another entry of the main ring. The
    /// entry that opened them is still theirs: a release there runs its lit variant.
    /// </summary>
    public bool PointerLeftVariants(Vector2 screenPos) =>
        FromCenter(screenPos).Length() < RIn
        || (SubSectorAt(screenPos) < 0 && SectorAt(screenPos) is >= 0 and var sector && sector != HoverIndex);

    /// <summary>Closes the menu.</summary>
    /// <returns>The variant that is lit at the point (see <see cref="VariantAt"/>), or -1.</returns>
    public int ReleaseSubRing(Vector2 screenPos)
    {
        int index = VariantAt(screenPos);
        Cancel();
        return index;
    }

    /// <summary>
    /// The variant under the pointer, or beyond the outer rim in its direction; on the entry that opened the variants, the
    /// one it runs by default. Otherwise -1.
    /// </summary>
    private int VariantAt(Vector2 screenPos) =>
        SubSectorAt(screenPos) is >= 0 and var variant ? variant
        : SectorAt(screenPos) == HoverIndex && HoverIndex >= 0 ? _subDefaultIndex
        : -1;

    private static float StripButtonWidth(int count) => MathF.Max(StripHeight, Strip.Width / count);

    private Label AddStripButton(SubModeDef item, int index, int count)
    {
        var label = _subStrip.Add(NewLabel(item.Label, "korvane-ring-submode"));
        label.SetClass("korvane-ring-submode--current", index == _subDefaultIndex);
        label.Style.Width = StripButtonWidth(count);
        return label;
    }

    private Label AddRingLabel(SubModeDef item, int index, int count)
    {
        var label = _pie.Add(NewLabel(item.Label, "k-pie-sublabel korvane-ring-sublabel"));
        label.SetClass("k-pie-sublabel--current", index == _subDefaultIndex);
        label.PlaceAt(PointAt(Center, (RIn2 + ROut2) / 2, PieSectorHit.SubSectorCenterDeg(index, count, _subCenterDeg)));
        return label;
    }

    private void ClearSubRing()
    {
        _subLabels.ForEach(label => label.RemoveFromParent());
        _subLabels.Clear();
        SubHoverIndex = -1;
        RefreshLook();
    }

    private int SubSectorAt(Vector2 screenPos)
    {
        var rel = FromCenter(screenPos);
        int count = _subLabels.Count;
        if (!_compact || count == 0)
            return PieSectorHit.SubSectorAt(rel, count, RIn2, float.PositiveInfinity, _subCenterDeg);

        var local = Center + new Vector2(rel.X, -rel.Y);
        float width = StripButtonWidth(count);
        return (Strip with { Width = width * count }).Contains(local) ? (int)((local.X - Strip.X) / width) : -1;
    }

    private void SetSubHover(Vector2 screenPos)
    {
        _subPointerEntered |= SubSectorAt(screenPos) >= 0;
        int index = VariantAt(screenPos);
        if (index == SubHoverIndex)
            return;
        SubHoverIndex = index;
        RefreshLook();
    }
}
