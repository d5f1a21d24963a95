using Velk.Core.Mesh;

namespace Velk.App.UI;

/// <summary>The cards of the topology operations, and default amounts that suit the size of the mesh.</summary>
public static class TopologyParamCards
{
    public const string DistanceUnit = "cm";
    public const float DistanceDisplayScale = 100;
    public const int DistanceDecimals = 2;
    public const string InsetUnit = "%";
    public const float InsetDisplayScale = 100;
    public const float InsetMinT = 0.05f;
    public const float InsetMaxT = 0.95f;
    public const float InsetDefaultT = 0.5f;
    public const float ExtrudeDefaultDiagFrac = 0.15f;
    public const float DistanceMaxDiagFrac = 10;
    public const float ChamferDefaultEdgeFrac = 0.2f;
    public const float ChamferMaxEdgeFrac = 0.45f;
    public const float WeldDefaultDiagFrac = 0.005f;

    private const float MinDistance = 1e-4f;
    private const float MinDefaultChamfer = 1e-5f;
    private const float MinWeldTolerance = 1e-6f;
    private static readonly float ShownZero = 0.5f * MathF.Pow(10, -DistanceDecimals);

    public const string ZeroExtrudeMessage = "高度为 0 的挤出只会生成零面积的侧面，请输入不为 0 的高度";

    public static ParamCardSpec Extrude(EditablePoly? poly) => DistanceCard("挤出", "height", "高度", poly, RefuseZeroHeight);

    public static ParamCardSpec PushPull(EditablePoly? poly) => DistanceCard("沿法线推拉", "distance", "距离", poly);

    // At 100% or more the inner face collapses or turns inside out.
    public static ParamCardSpec Inset() => new("插入",
        [new ParamFieldSpec("t", "插入量", InsetDefaultT, InsetMinT, InsetMaxT, InsetUnit, InsetDisplayScale, 0)
            .Refusing((field, t) => ParamCardLogic.OutsideOpenRange(field, t, 0, 1))]);

    // A width of 0 or less leaves a sliver too thin to see, and one as long as the edge itself cuts past its neighbours.
    public static ParamCardSpec Chamfer(EditablePoly? poly, long edgeKey)
    {
        float length = EdgeLength(poly, edgeKey);
        float widest = MathF.Max(ChamferMaxEdgeFrac * length, MinDistance);
        float refusedFrom = MathF.Max(length, widest);
        return new ParamCardSpec("切角",
        [
            DistanceField("width", "宽度", DefaultChamferDistance(poly, edgeKey), MinDistance, widest)
                .Refusing((field, width) =>
                    ParamCardLogic.OutsideOpenRange(field, width, 0, refusedFrom) is { } why
                        ? $"{why}；{ChamferRangeNote(field, refusedFrom)}"
                        : null),
        ]);
    }

    // What the card takes below the edge's length is clamped to the range, so the refusal names the range that takes effect.
    private static string ChamferRangeNote(ParamFieldSpec field, float refusedFrom)
    {
        string widest = ParamCardLogic.FormatWithUnit(field.Max, field);
        return $"切角宽度可取 {ParamCardLogic.FormatWithUnit(field.Min, field)} 到 {widest}，"
            + $"{widest} 到 {ParamCardLogic.FormatWithUnit(refusedFrom, field)} 之间的按 {widest} 切角";
    }

    /// <summary>A distance that refuses what lies beyond its range.</summary>
    public static ParamFieldSpec DistanceField(string id, string label, float value, float min, float max) =>
        new ParamFieldSpec(id, label, value, min, max, DistanceUnit, DistanceDisplayScale, DistanceDecimals)
            .Refusing(ParamCardLogic.OutsideRange);

    public static float BBoxDiagonal(EditablePoly? poly) => poly is null ? 0 : Bounds.Of(poly.Positions).Size.Length();

    public static float EdgeLength(EditablePoly? poly, long edgeKey) =>
        poly is null ? 0 : Vector3.Distance(poly.GetPosition(EdgeKey.Min(edgeKey)), poly.GetPosition(EdgeKey.Max(edgeKey)));

    public static float DefaultChamferDistance(EditablePoly? poly, long edgeKey) =>
        MathF.Max(ChamferDefaultEdgeFrac * EdgeLength(poly, edgeKey), MinDefaultChamfer);

    public static float DefaultExtrudeHeight(EditablePoly? poly) => ExtrudeDefaultDiagFrac * BBoxDiagonal(poly);

    public static float DefaultWeldTolerance(EditablePoly? poly) =>
        MathF.Max(WeldDefaultDiagFrac * BBoxDiagonal(poly), MinWeldTolerance);

    private static ParamCardSpec DistanceCard(
        string title, string fieldId, string label, EditablePoly? poly, Func<float, string?>? refusal = null)
    {
        float range = MathF.Max(DistanceMaxDiagFrac * BBoxDiagonal(poly), MinDistance);
        return new ParamCardSpec(title,
            [DistanceField(fieldId, label, DefaultExtrudeHeight(poly), -range, range)
                .Refusing((field, value) => ParamCardLogic.OutsideRange(field, value) ?? refusal?.Invoke(value))]);
    }

    // A height that the card shows as 0 leaves the new side faces without area.
    private static string? RefuseZeroHeight(float height) =>
        MathF.Abs(height * DistanceDisplayScale) < ShownZero ? ZeroExtrudeMessage : null;
}
