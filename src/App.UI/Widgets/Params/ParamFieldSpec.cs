namespace Velk.App.UI;

/// <summary>One numeric field. Values are in model units and are shown times <see cref="DisplayScale"/>.</summary>
public sealed class ParamFieldSpec
{
    private const int MaxDecimals = 6;

    public ParamFieldSpec(
        string id, string? label, float defaultValue, float min, float max,
        string? unit = "", float displayScale = 1, int decimals = 2)
    {
        if (string.IsNullOrEmpty(id))
            throw new ArgumentException("id 不能为空", nameof(id));
        if (min > max)
            throw new ArgumentException(FormattableString.Invariant($"min({min}) > max({max})"), nameof(min));
        if (!(displayScale > 0))
            throw new ArgumentException("displayScale 必须 > 0", nameof(displayScale));
        ArgumentOutOfRangeException.ThrowIfNegative(decimals);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(decimals, MaxDecimals);

        Id = id;
        Label = string.IsNullOrEmpty(label) ? id : label;
        Unit = unit ?? "";
        Default = Clamp(defaultValue, min, max);
        Min = min;
        Max = max;
        DisplayScale = displayScale;
        Decimals = decimals;
    }

    public string Id { get; }
    public string Label { get; }
    public string Unit { get; }
    public float Default { get; }
    public float Min { get; }
    public float Max { get; }
    public float DisplayScale { get; }
    public int Decimals { get; }

    /// <summary>
    /// Why the operation cannot take a typed value (in model units, before clamping), such as one that would make degenerate
    /// geometry; null when it can. The card refuses such a value with this text, ahead of its range check.
    /// </summary>
    public Func<float, string?>? Refusal { get; init; }

    /// <summary>
    /// This field, refusing what <paramref name="refusal"/> says the operation cannot take. It is handed the field, so that it
    /// can say the amounts in the field's own unit.
    /// </summary>
    public ParamFieldSpec Refusing(Func<ParamFieldSpec, float, string?> refusal)
    {
        ParamFieldSpec refusing = null!;
        refusing = new(Id, Label, Default, Min, Max, Unit, DisplayScale, Decimals) { Refusal = value => refusal(refusing, value) };
        return refusing;
    }

    /// <summary>NaN gives <paramref name="min"/>.</summary>
    public static float Clamp(float value, float min, float max) => value >= min ? MathF.Min(value, max) : min;

    public bool Contains(float value) => value >= Min && value <= Max;
}
