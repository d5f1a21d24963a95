namespace Velk.App.UI;

/// <summary>One editable number of a primitive. No decimals marks a whole number.</summary>
public sealed record PrimitiveField(string Id, string Label, float Value, float Min, float Max, int Decimals)
{
    /// <summary>NaN gives <see cref="Min"/>.</summary>
    public float Clamp(float value) => ParamFieldSpec.Clamp(value, Min, Max);
}
