namespace Velk.Platform.UI;

/// <summary>Working values for one child while its container is laid out.</summary>
internal struct FlexItem
{
    public Element Element;
    public SizeRule MainRule;
    public SizeRule CrossRule;
    public Align Align;
    public float Basis;
    public float Main;
    public float Cross;
    public float MainMargin;
    public float CrossMargin;
    public float Grow;
    public float Shrink;
    public bool IsFrozen;

    public readonly bool Stretches => Align == Align.Stretch && !CrossRule.IsSet;
}
