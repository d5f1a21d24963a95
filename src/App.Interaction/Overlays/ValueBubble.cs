using Velk.App.Render;
using Velk.Platform;
using Velk.Platform.UI;

namespace Velk.App.Interaction;

/// <summary>The readout of a transform drag. The style sheets place it; updates never show a hidden one.</summary>
public sealed class ValueBubble
{
    private Element? _bubble;
    private Label? _dx;
    private Label? _dy;
    private Label? _dz;

    public enum Mode : byte { Delta, Percent, Angle }

    public Mode CurrentMode { get; private set; } = Mode.Delta;

    public bool IsVisible => _bubble?.Style.Display == Display.Flex;

    public Rect BoundsForTest => _bubble?.WorldBounds ?? default;

    /// <summary>Builds the hidden bubble as the root's last child. Without a root it stays inert.</summary>
    public void Attach(Element? root, string elementName = "value-bubble", string itemPrefix = "bubble")
    {
        if (root is null)
            return;

        _bubble = root.Add(new Element(elementName, "value-bubble"));
        var row = _bubble.Add(new Element("", "value-bubble-row"));
        Label AddItem(string suffix) => row.Add(new Label("", "value-bubble-item") { Name = itemPrefix + suffix });
        (_dx, _dy, _dz) = (AddItem("-dx"), AddItem("-dy"), AddItem("-dz"));
        UpdateValues(Vector3.Zero);
        Hide();
    }

    public void ShowFor(TransformCommandKind kind)
    {
        var mode = kind switch
        {
            TransformCommandKind.Scale => Mode.Percent,
            TransformCommandKind.Rotate => Mode.Angle,
            _ => Mode.Delta,
        };
        if (mode != CurrentMode)
            ShowNoChange(mode);
        _bubble?.Style.Display = Display.Flex;
    }

    public void Hide() => _bubble?.Style.Display = Display.None;

    public void SetMode(Mode mode)
    {
        CurrentMode = mode;
        _dy?.Style.Display = _dz?.Style.Display = mode == Mode.Delta ? Display.Flex : Display.None;
    }

    /// <summary>Whether a screen point lies on the visible bubble, edges included.</summary>
    public bool HitTestScreen(Vector2 screenPos)
    {
        if (!IsVisible || _bubble?.Panel is not { } panel)
            return false;
        var (point, bounds) = (panel.ScreenToPanel(screenPos), _bubble.WorldBounds);
        return point.X >= bounds.X && point.X <= bounds.XMax && point.Y >= bounds.Y && point.Y <= bounds.YMax;
    }

    public void UpdateValues(Vector3 delta)
    {
        Update(Mode.Delta, "ΔX: " + AmountText.Signed(delta.X));
        _dy?.Text = "ΔY: " + AmountText.Signed(delta.Y);
        _dz?.Text = "ΔZ: " + AmountText.Signed(delta.Z);
    }

    /// <summary>Shows the factor as the exact card does: 0.75 reads 75%.</summary>
    public void UpdatePercent(float factor) => Update(Mode.Percent, AmountText.Percent(factor) + "%");

    public void UpdateAngle(float angleDeg) => Update(Mode.Angle, AmountText.Tenths(angleDeg) + "°");

    private void Update(Mode mode, string text)
    {
        if (_dx is null)
            return;
        SetMode(mode);
        _dx.Text = text;
    }

    /// <summary>Replaces the text of another kind of transform, which would otherwise show until the first move.</summary>
    private void ShowNoChange(Mode mode)
    {
        if (mode == Mode.Percent)
            UpdatePercent(1);
        else if (mode == Mode.Angle)
            UpdateAngle(0);
        else
            UpdateValues(Vector3.Zero);
    }
}
