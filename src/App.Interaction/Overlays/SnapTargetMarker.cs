/*
 * Keeps one label for the snapped target and reuses it. The first Show that finds a panel creates
 * it, and later ones move, rename and raise it. Hide only stops its display, while Remove takes it
 * out of the tree, after which Show adds the same label again.
 */
using Velk.Platform;
using Velk.Platform.UI;

namespace Velk.App.Interaction;

/// <summary>The label that marks and names the target a move has snapped to.</summary>
internal sealed class SnapTargetMarker(Element? root)
{
    private Label? _label;

    public void Show(SnapHit hit, Vector3 axis)
    {
        // Without a root in a panel, screen points cannot be converted, so a label already shown
        // stays as it was.
        if (root?.Panel is not { } panel)
            return;

        _label ??= CreateLabel();
        if (_label.Parent != root)
            root.Add(_label);
        var position = root.WorldToLocal(panel.ScreenToPanel(hit.Screen));
        _label.Style.Left = position.X;
        _label.Style.Top = position.Y;
        _label.Text = $"⊕ {hit.Target.Source.Object.Name} · {hit.Target.Label} · {AxisLabel(axis)}";
        _label.Style.Display = Display.Flex;
        _label.BringToFront();
    }

    public void Hide() => _label?.Style.Display = Display.None;

    public void Remove() => _label?.RemoveFromParent();

    /// <summary>
    /// The first nonzero component in X, Y, Z order decides, so (0, 1, 1) gives the Y text and a
    /// zero vector the last one.
    /// </summary>
    private static string AxisLabel(Vector3 axis) => axis switch
    {
        { X: not 0 } => "X 对齐",
        { Y: not 0 } => "Y 对齐",
        { Z: not 0 } => "Z 对齐",
        _ => "自由对齐",
    };

    private static Label CreateLabel()
    {
        var label = new Label { Name = "vertex-target-snap-marker", IgnoresPicking = true };
        label.Style.Position = Position.Absolute;
        label.Style.Color = new Color(0, 1, 1, 1);
        label.Style.BackgroundColor = new Color(0.04f, 0.06f, 0.08f, 0.85f);
        label.Style.Set("font-size: 12px; padding: 2px 6px; border-radius: 4px; white-space: nowrap");

        // Puts the cross of the leading symbol on the target.
        label.Style.TranslateX = -12;
        label.Style.TranslateY = Length.Percent(-50);
        return label;
    }
}
