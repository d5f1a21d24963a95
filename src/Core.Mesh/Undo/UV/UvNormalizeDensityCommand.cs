using Velk.Core.Mesh.UV;

namespace Velk.Core.Mesh.Undo;

/// <summary>
/// Scales each selected island about its centre to one texel density, in pixels per unit of the scaled model. The first face
/// that cannot be measured refuses the whole operation.
/// </summary>
/// <remarks>
/// Requires selected faces of live islands, at most 10000 faces and 100000 corners, with finite unwrapped UVs on faces that
/// are not degenerate and nearly flat; a texture of 1 to 32768 pixels a side, a usable object scale and a target density from
/// 0 to 1e6.
/// </remarks>
/// <exception cref="ArgumentException">
/// Any of these is not met ("请先选择 UV 岛", "密度、贴图尺寸或对象缩放无效", "所选面含未展开或非有限 UV，请先展开" and the
/// like), or the scaled UVs would leave the valid range.
/// </exception>
public sealed class UvNormalizeDensityCommand : IUndoCommand, IUndoMemoryCost
{
    private const int MaxTextureSize = 32768;
    private const int MaxFaces = 10_000;
    private const int MaxCorners = 100_000;
    public const double MaxDensity = 1e6;
    private const float MinScale = 1e-8f;
    private const double NegligibleArea = 1e-16;

    private readonly int[][] _groups;
    private readonly Vector3 _scale;
    private readonly double _pixels;
    private readonly double _target;
    private Change? _change;

    /// <summary>A <paramref name="target"/> of 0 means the average density of the selection.</summary>
    public UvNormalizeDensityCommand(
        Guid targetGuid, UvIslands? islands, IReadOnlyCollection<int>? selected, Vector3 scale, int width, int height,
        double target)
    {
        if (islands is null || selected is not { Count: > 0 })
            throw new ArgumentException("请先选择 UV 岛");
        bool usableScale = scale.IsFinite() && Vector3.GreaterThanOrEqualAll(Vector3.Abs(scale), new Vector3(MinScale));
        if (width is < 1 or > MaxTextureSize || height is < 1 or > MaxTextureSize || selected.Count > MaxFaces || !usableScale
            || target is not (>= 0 and <= MaxDensity))
            throw new ArgumentException("密度、贴图尺寸或对象缩放无效");

        TargetGuid = targetGuid;
        _groups = CollectGroups(islands, selected);
        _scale = scale;
        _pixels = (double)width * height;
        _target = target;
    }

    public UndoCommandType CommandType => UndoCommandType.UvNormalizeDensity;
    public Guid TargetGuid { get; }

    /// <summary>Set by the first execution.</summary>
    public double AppliedDensity => _change?.Density ?? 0;

    public long EstimatedRetainedBytes =>
        UndoMemoryCost.Jagged(_groups, 4) + UndoMemoryCost.DictionaryArrays(_change?.Before, 8)
        + UndoMemoryCost.DictionaryArrays(_change?.After, 8) + UndoMemoryCost.CommandBytes;

    /// <summary>A dry run that throws what <see cref="Execute"/> would.</summary>
    public void ValidateFor(EditablePoly poly) => Plan(poly);

    public void Execute(EditablePoly poly) => Write(poly, (_change ??= Plan(poly)).After);

    public void Revert(EditablePoly poly)
    {
        if (_change is not null)
            Write(poly, _change.Before);
    }

    private static int[][] CollectGroups(UvIslands islands, IEnumerable<int> selected)
    {
        List<int[]> groups = [];
        HashSet<int> seen = [];
        foreach (int island in selected.Distinct().Order())
        {
            List<int> faces = islands.Contains(island) ? islands.FacesOfIsland[island] : throw new ArgumentException("UV 岛选择已失效");
            if (faces.Count == 0)
                throw new ArgumentException("所选 UV 岛为空");
            if (!faces.TrueForAll(seen.Add))
                throw new ArgumentException("UV 岛面重复");
            if (seen.Count > MaxFaces)
                throw new ArgumentException("密度统一最多处理 10000 个面，请分批");
            groups.Add([.. faces]);
        }
        return [.. groups];
    }

    private static void Write(EditablePoly poly, Dictionary<int, Vector2[]> uvOfFace)
    {
        ArgumentNullException.ThrowIfNull(poly);
        foreach (var (face, uvs) in uvOfFace)
            UvSnapshot.RequireFit(poly, face, uvs);
        foreach (var (face, uvs) in uvOfFace)
            poly.SetFaceUvs(face, uvs);
    }

    private static Extent MeasureGroup(EditablePoly poly, int[] faces, FaceShape shape, ref int corners)
    {
        var group = new Extent(0, 0, UvBox.Empty);
        foreach (int face in faces)
        {
            var uvs = poly.HasFace(face) ? poly.GetLoopUvs(face) : throw new ArgumentException("所选 UV 岛面已失效");
            if (uvs.Length < 3 || (corners += uvs.Length) > MaxCorners)
                throw new ArgumentException("面无效或面角超过 100000，请分批");
            if (!poly.FaceHasCompleteUv(face))
                throw new ArgumentException("所选面含未展开或非有限 UV，请先展开");
            if (!double.IsFinite(shape.Load(face).Radius))
                throw new ArgumentException("所选面坐标无效");
            double uvArea = UvArea.Of(uvs);
            if (uvArea <= NegligibleArea || shape.Area <= NegligibleArea || !shape.AreaVector.IsFinite)
                throw new ArgumentException("所选面或 UV 已退化，无法统一密度");
            if (!shape.IsPlanar(leastTolerance: 1e-7))
                throw new ArgumentException("所选面明显非平面，请先整理拓扑后统一密度");
            group = new Extent(group.UvArea + uvArea, group.SurfaceArea + shape.Area, group.Box.Union(UvBox.Of(uvs)));
        }
        return group;
    }

    private static Vector2 ScaleAbout(Vector2 uv, Double2 center, double factor)
    {
        Vector2 scaled = (center + factor * (uv - center)).ToVector2();
        return UvCoordinate.IsValid(scaled) ? scaled : throw new ArgumentException("密度缩放结果超出有效 UV 范围");
    }

    private Change Plan(EditablePoly poly)
    {
        ArgumentNullException.ThrowIfNull(poly);
        var shape = new FaceShape(poly) { Scale = _scale };
        int corners = 0;
        Extent[] extents = Array.ConvertAll(_groups, faces => MeasureGroup(poly, faces, shape, ref corners));
        double density = _target > 0 ? _target : DensityOf(extents.Sum(e => e.UvArea), extents.Sum(e => e.SurfaceArea));
        if (density is not (> 0 and < double.PositiveInfinity))
            throw new ArgumentException("无法计算有效纹素密度");

        var change = new Change([], [], density);
        foreach (var (faces, extent) in _groups.Zip(extents))
        {
            double factor = density / DensityOf(extent.UvArea, extent.SurfaceArea);
            foreach (int face in faces)
            {
                change.Before[face] = UvSnapshot.OfFace(poly, face);
                change.After[face] = Array.ConvertAll(change.Before[face], uv => ScaleAbout(uv, extent.Box.Center, factor));
            }
        }
        return change;
    }

    private double DensityOf(double uvArea, double surfaceArea) => Math.Sqrt(uvArea * _pixels / surfaceArea);

    private readonly record struct Extent(double UvArea, double SurfaceArea, UvBox Box);

    private sealed record Change(Dictionary<int, Vector2[]> Before, Dictionary<int, Vector2[]> After, double Density);
}
