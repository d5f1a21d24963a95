using Velk.Core.Mesh.Topology;
using Velk.Core.Mesh.Undo;

namespace Velk.Core.Mesh;

/// <summary>Removes the chosen kinds of bad faces, then unused vertices. Of duplicate faces the first stays.</summary>
/// <remarks>
/// Requires at least one option, at most 20,000 faces, 100,000 vertices and 100,000 corners, and something to remove; faces
/// that keep an invalid vertex index need the invalid option too.
/// </remarks>
/// <exception cref="ArgumentException">No option ("请至少选择一项清理选项"), too large a mesh, nothing to remove ("所选清理选项没有可处理项，网格未修改"), or invalid faces left.</exception>
public sealed class MeshRepairCommand : WholeMeshCommand<MeshPlan>
{
    private const int MaxFaces = 20_000;
    private const int MaxVertices = 100_000;
    private const int MaxCorners = 100_000;

    private readonly bool _duplicates;
    private readonly bool _invalid;
    private readonly bool _degenerate;
    private readonly bool _isolated;

    public MeshRepairCommand(Guid guid, bool duplicates, bool invalid, bool degenerate, bool isolated) : base(guid)
    {
        Refuse.ArgumentIf(!(duplicates || invalid || degenerate || isolated), "请至少选择一项清理选项");
        (_duplicates, _invalid, _degenerate, _isolated) = (duplicates, invalid, degenerate, isolated);
    }

    public override UndoCommandType CommandType => UndoCommandType.TopologyRepair;
    public int RemovedFaces => -FaceCountChange;
    public int RemovedVertices => -VertexCountChange;

    /// <summary>Bad faces and unused vertices of the kinds not chosen, which the last run left; known once executed.</summary>
    public int LeftFaults { get; private set; }

    protected override MeshPlan BuildPlan(EditablePoly source, long[]? seamKeys)
    {
        ArgumentNullException.ThrowIfNull(source);
        Refuse.ArgumentIf(source.FaceCount > MaxFaces || source.VertexCount > MaxVertices, "清理最多20000面/100000点，请拆分对象");
        Refuse.ArgumentIf(source.UvCornerCount > MaxCorners, "清理总面角超过100000，请分批");

        var report = MeshHealthReport.Analyze(source);
        var result = source.Clone();
        result.RemoveFaces(
        [
            .. _duplicates ? report.DuplicateFaceIds : [],
            .. _invalid ? report.InvalidFaceIds : [],
            .. _degenerate ? report.DegenerateFaceIds : [],
        ]);
        LeftFaults = LeftBy(report);
        IEnumerable<long> seams = seamKeys ?? [];
        if (_isolated)
        {
            Refuse.ArgumentIf(result.HasInvalidVertexIds(), "剩余面含无效点索引，请同时勾选清理无效面");
            seams = SeamKeys.Remap(seamKeys, result.RemoveIsolatedVertices());
        }
        Refuse.ArgumentIf(
            result.FaceCount == source.FaceCount && result.VertexCount == source.VertexCount, "所选清理选项没有可处理项，网格未修改");
        return new(result, SeamKeys.ExistingIn(result, seams));
    }

    private int LeftBy(MeshHealthReport report) =>
        new[] { (_duplicates, report.DuplicateFaceIds), (_invalid, report.InvalidFaceIds), (_degenerate, report.DegenerateFaceIds) }
            .Where(kind => !kind.Item1).SelectMany(kind => kind.Item2).Distinct().Count()
        + (_isolated ? 0 : report.IsolatedVertices.Count);
}
