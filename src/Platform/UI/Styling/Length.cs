namespace Velk.Platform.UI;

public enum LengthUnit : byte
{
    Auto,
    Units,
    Percent,
}

/// <summary>A size or offset. A plain number converts to panel units.</summary>
public readonly record struct Length(float Value, LengthUnit Unit)
{
    public static Length Auto => default;

    public bool IsAuto => Unit == LengthUnit.Auto;

    public static Length Percent(float percent) => new(percent, LengthUnit.Percent);

    public static implicit operator Length(float units) => float.IsFinite(units) ? new Length(units, LengthUnit.Units) : Auto;

    /// <summary>NaN for auto, and for a percentage of an unknown (NaN) whole.</summary>
    internal float Resolve(float whole) => Unit switch
    {
        LengthUnit.Units => Value,
        LengthUnit.Percent => Value * 0.01f * whole,
        _ => float.NaN,
    };
}
