namespace Velk.App.Interaction;

/// <summary>Whether a move rounds its delta to the step, or the moved coordinate to the grid.</summary>
public enum MoveSnapMode : byte { Step, Grid }

/// <summary>Step snapping of moves (object units), rotations (degrees) and scale factors.</summary>
public readonly record struct TransformSnapSettings
{
    /// <exception cref="ArgumentOutOfRangeException">A step is out of its range, or the mode is unknown.</exception>
    public TransformSnapSettings(
        bool moveEnabled, float moveStep, MoveSnapMode moveMode, bool angleEnabled, float angleStep,
        bool scaleEnabled, float scaleStep)
    {
        MoveStep = moveStep is >= 1e-6f and <= 1e6f ? moveStep : throw new ArgumentOutOfRangeException(nameof(moveStep));
        AngleStep = angleStep is >= 0.1f and <= 180 ? angleStep : throw new ArgumentOutOfRangeException(nameof(angleStep));
        MoveMode = Enum.IsDefined(moveMode) ? moveMode : throw new ArgumentOutOfRangeException(nameof(moveMode));
        ScaleStep = scaleStep is >= 1e-4f and <= 10 ? scaleStep : throw new ArgumentOutOfRangeException(nameof(scaleStep));
        MoveEnabled = moveEnabled;
        AngleEnabled = angleEnabled;
        ScaleEnabled = scaleEnabled;
    }

    public static TransformSnapSettings Default { get; } = new(false, 0.1f, MoveSnapMode.Step, false, 15, false, 0.1f);

    public bool MoveEnabled { get; }

    public bool AngleEnabled { get; }

    public bool ScaleEnabled { get; }

    public float MoveStep { get; }

    public float AngleStep { get; }

    public float ScaleStep { get; }

    public MoveSnapMode MoveMode { get; }

    public float SnapMove(float rawDelta, float initialCoordinate)
    {
        if (!MoveEnabled || rawDelta == 0)
            return rawDelta;
        return MoveMode == MoveSnapMode.Grid
            ? Quantize((double)rawDelta + initialCoordinate, MoveStep) - initialCoordinate
            : Quantize(rawDelta, MoveStep);
    }

    /// <summary>Snaps each component of a free move on its own.</summary>
    public Vector3 SnapMove(Vector3 rawDelta, Vector3 initial) =>
        new(SnapMove(rawDelta.X, initial.X), SnapMove(rawDelta.Y, initial.Y), SnapMove(rawDelta.Z, initial.Z));

    public float SnapScale(float rawFactor) => ScaleEnabled ? Quantize(rawFactor - 1, ScaleStep) + 1 : rawFactor;

    public float SnapAngle(float rawDegrees) => AngleEnabled ? Quantize(rawDegrees, AngleStep) : rawDegrees;

    private static float Quantize(double value, float step)
    {
        var snapped = Math.Round(value / step, MidpointRounding.AwayFromZero) * step;
        return (float)(Math.Abs(snapped) <= float.MaxValue ? snapped : value);
    }
}
