namespace Velk.Core.Paint;

/// <summary>One point of a stroke: its texture position, pen pressure (0..1) and unscaled time.</summary>
public readonly record struct StrokeSample(Vector2 Uv, float Pressure, float TimeSec)
{
    public float Pressure { get; } = PaintMath.Unit(Pressure);

    public static StrokeSample At(Vector2 uv) => new(uv, 1, 0);
}
