using Velk.App.Interaction;
using Velk.App.Render;
using Velk.App.Scene;
using Velk.Core.Mesh;
using Velk.Core.Mesh.Undo;

namespace Velk.App.UI;

/// <summary>The last gizmo drag of vertices, kept so that the user can type its exact amount. Typed values are totals.</summary>
/// <param name="originals">Where the drag's vertices stood before it.</param>
internal sealed class LastExact(SceneObject target, VertexTransformCommand drag, Vector3[] originals)
{
    private const float MaxAngleDeg = 360;
    private const float MinRange = 0.001f;
    private const float MinTurnDeg = 0.001f;
    private const float MinScaleChange = 1e-4f;
    private const float MinMoveSq = 1e-12f;

    private readonly EditablePoly _poly = target.Poly!;
    private Vector3[] _dragged = [];

    // The correction that the mesh holds now, with its message.
    private (IUndoCommand Command, string Message)? _applied;

    public SceneObject Target => target;
    public Vector3 Delta => (drag as VertexDragCommand)?.Delta ?? Vector3.Zero;

    /// <summary>The factor of a scale or the angle of a rotation.</summary>
    public float Amount => (drag as ScaleCommand)?.Factor ?? (drag as RotateCommand)?.AngleDeg ?? 0;

    public TransformCommandKind Kind => drag switch
    {
        ScaleCommand => TransformCommandKind.Scale,
        RotateCommand => TransformCommandKind.Rotate,
        _ => TransformCommandKind.Move,
    };

    /// <summary>What is to be recorded; null until a typed value has changed the mesh.</summary>
    public (IUndoCommand Command, string Message)? Correction => _applied;

    /// <summary>Notes where the vertices stand now and describes the card.</summary>
    public ParamCardSpec BeginEditing()
    {
        _dragged = Array.ConvertAll(drag.VertexIds, _poly.GetPosition);
        return Kind switch
        {
            TransformCommandKind.Rotate =>
                new ParamCardSpec("精确旋转", [
                    new ParamFieldSpec("deg", "角度", Amount, -MaxAngleDeg, MaxAngleDeg, "°", 1, 1)
                        .Refusing(ParamCardLogic.OutsideRange),
                ]),
            // A factor of 0 or less flattens or turns the vertices inside out; others beyond the range are taken clamped.
            TransformCommandKind.Scale => new ParamCardSpec("精确缩放", [
                new ParamFieldSpec("pct", "缩放", Amount, ScaleRotateController.MinFactor, ScaleRotateController.MaxFactor, "%",
                    100, 1).Refusing((field, factor) => ParamCardLogic.OutsideOpenRange(field, factor, 0, float.PositiveInfinity)),
            ]),
            _ => MoveCard(),
        };
    }

    public void Apply(float[] values)
    {
        _poly.SetPositions(drag.VertexIds, _dragged);
        _applied = drag switch
        {
            RotateCommand rotate => CorrectRotation(rotate, values[0]),
            ScaleCommand scale => CorrectScale(scale, values[0]),
            _ => CorrectMove(new Vector3(values)),
        };
        _applied?.Command.Execute(_poly);
    }

    private ParamCardSpec MoveCard()
    {
        float range = MathF.Max(TopologyParamCards.DistanceMaxDiagFrac * TopologyParamCards.BBoxDiagonal(_poly), MinRange);
        return new ParamCardSpec("精确移动", [
            TopologyParamCards.DistanceField("dx", "ΔX", Delta.X, -range, range),
            TopologyParamCards.DistanceField("dy", "ΔY", Delta.Y, -range, range),
            TopologyParamCards.DistanceField("dz", "ΔZ", Delta.Z, -range, range),
        ]);
    }

    private (IUndoCommand, string)? CorrectRotation(RotateCommand done, float angleDeg)
    {
        float rest = angleDeg - done.AngleDeg;
        return MathF.Abs(rest) > MinTurnDeg
            ? (new RotateCommand(target.Guid, done.VertexIds, done.Pivot, done.AxisDir, rest),
                $"已精确旋转 {AmountText.Tenths(angleDeg)}°")
            : null;
    }

    private (IUndoCommand, string)? CorrectScale(ScaleCommand done, float factor)
    {
        float rest = factor / done.Factor;
        return MathF.Abs(rest - 1) > MinScaleChange
            ? (new ScaleCommand(target.Guid, done.VertexIds, done.Pivot, done.AxisDir, rest),
                $"已精确缩放 {AmountText.Tenths(factor * 100)}%")
            : null;
    }

    private (IUndoCommand, string)? CorrectMove(Vector3 delta)
    {
        Vector3[] rest = [.. originals.Zip(_dragged, (original, dragged) => original + delta - dragged)];
        string message = $"已精确移动 Δ({AmountText.Thousandths(delta.X)}, {AmountText.Thousandths(delta.Y)}, "
            + $"{AmountText.Thousandths(delta.Z)})";
        return rest.Any(step => step.LengthSquared() > MinMoveSq)
            ? (new VertexDragCommand(target.Guid, drag.VertexIds, rest), message)
            : null;
    }
}
