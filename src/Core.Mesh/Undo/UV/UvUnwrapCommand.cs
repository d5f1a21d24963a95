/*
 * Computes new UVs for a mesh or a selection of its faces and keeps them with the ones they
 * replace. The first execution unwraps and saves the old UVs; redo and undo only write the stored
 * arrays. A selection is copied into a temporary mesh with its own vertex and face numbering,
 * unwrapped there, and its result mapped back to the faces of the full mesh. In these arrays the
 * index is the mesh face, and null means that the face is left alone.
 */
using Velk.Core.Mesh.UV;

namespace Velk.Core.Mesh.Undo;

/// <summary>Replaces the UVs of the whole mesh, or of some faces, by an unwrap along the seams of its creation.</summary>
/// <remarks>Requires, for a partial unwrap, 1 to 10000 faces of the mesh with at most 100000 corners.</remarks>
/// <exception cref="ArgumentException">
/// A partial unwrap of no or too many faces ("局部重展需要 1～10000 个面"), faces no longer in the mesh, or too many corners.
/// </exception>
/// <exception cref="InvalidOperationException">The unwrap fails, with its reason.</exception>
public sealed class UvUnwrapCommand : IUndoCommand, IUndoMemoryCost
{
    private const int MaxSelectedFaces = 10_000;
    private const int MaxSelectedCorners = 100_000;

    private readonly long[] _seamSnapshot;
    private readonly UvFlattenOptions _options;
    private readonly int[]? _faces;
    private Vector2[]?[]? _uvBefore;

    public UvUnwrapCommand(
        Guid targetGuid, UvSeamSet? seams, UvFlattenOptions? options = null, IReadOnlyCollection<int>? faces = null)
    {
        // A null selection passes this test and means the whole mesh. The count is taken before
        // duplicates are dropped.
        if (faces is { Count: 0 or > MaxSelectedFaces })
            throw new ArgumentException("局部重展需要 1～10000 个面");
        TargetGuid = targetGuid;
        _seamSnapshot = seams?.Snapshot() ?? [];
        _options = options?.Copy() ?? UvFlattenOptions.Default;
        // This order also numbers the faces of the temporary mesh, which lets UnwrapSelection map
        // results back by position.
        _faces = faces?.Distinct().Order().ToArray();
    }

    public UndoCommandType CommandType => UndoCommandType.UvUnwrap;
    public Guid TargetGuid { get; }

    /// <summary>The result of the first execution, which every redo writes again.</summary>
    public UvUnwrapResult? LastResult { get; private set; }

    public Vector2[]?[]? UvBeforeForTest => _uvBefore;

    public long EstimatedRetainedBytes =>
        UndoMemoryCost.Array(_seamSnapshot, 8) + UndoMemoryCost.Array(_faces, 4) + UndoMemoryCost.Jagged(_uvBefore, 8)
        + UndoMemoryCost.Jagged(LastResult?.UvOfFace, 8) + UndoMemoryCost.CommandBytes;

    public UvUnwrapResult BuildResult(EditablePoly poly)
    {
        ArgumentNullException.ThrowIfNull(poly);
        if (_faces is not null)
            return UnwrapSelection(poly, _faces);
        var seams = new UvSeamSet();
        seams.Restore(_seamSnapshot);
        return UvUnwrapper.Unwrap(poly, seams, _options);
    }

    /// <summary>A dry run that throws what <see cref="Execute"/> would.</summary>
    public void ValidateFor(EditablePoly poly) => BuildUsableResult(poly);

    public void Execute(EditablePoly? poly)
    {
        if (poly is null)
            return;
        if (LastResult is null)
        {
            // A failed unwrap throws before the assignment, so the command stays unexecuted and a
            // later call plans afresh.
            LastResult = BuildUsableResult(poly);
            // Must run before the write below, while the mesh still holds its old UVs. Faces
            // without a result get no saved UVs either, so undo skips them too.
            _uvBefore = [.. LastResult.UvOfFace.Select((uvs, face) => uvs is null ? null : UvSnapshot.OfFace(poly, face))];
        }
        Write(poly, LastResult.UvOfFace);
    }

    public void Revert(EditablePoly? poly)
    {
        if (poly is not null && _uvBefore is not null)
            Write(poly, _uvBefore);
    }

    private static void Write(EditablePoly poly, Vector2[]?[] uvOfFace)
    {
        // Checks every face before writing the first, so that a mismatch throws while the mesh is
        // still unchanged.
        for (int face = 0; face < uvOfFace.Length; face++)
        {
            if (uvOfFace[face] is { } uvs)
                UvSnapshot.RequireFit(poly, face, uvs);
        }
        UvSnapshot.Restore(poly, uvOfFace);
    }

    private static EditablePoly CopyFaces(EditablePoly poly, int[] faces, Dictionary<int, int> copyOfVertex)
    {
        var part = new EditablePoly();
        foreach (int face in faces)
        {
            if (!poly.HasFace(face))
                throw new ArgumentException("所选 UV 岛的面已失效");
            int[] loop = [.. poly.GetLoop(face)];
            // The corner count is that of the faces already copied, so the limit is tested before
            // this face is added.
            if (part.UvCornerCount + loop.Length > MaxSelectedCorners)
                throw new ArgumentException("局部重展面角超过 100000，请分批");
            foreach (ref int vertex in loop.AsSpan())
            {
                // A new vertex gets the next free index. Loops 7, 9, 4 and 9, 4, 12 become 0, 1, 2
                // and 1, 2, 3, so the faces still share their edge.
                if (copyOfVertex.TryAdd(vertex, part.VertexCount))
                    part.AddVertex(poly.GetPosition(vertex));
                vertex = copyOfVertex[vertex];
            }
            part.AddFace(loop, poly.GetSmoothingGroups(face));
        }
        return part;
    }

    private UvUnwrapResult BuildUsableResult(EditablePoly poly)
    {
        UvUnwrapResult result = BuildResult(poly);
        return result.Ok ? result : throw new InvalidOperationException(result.Message ?? "UV 展开失败");
    }

    private UvUnwrapResult UnwrapSelection(EditablePoly poly, int[] faces)
    {
        Dictionary<int, int> copyOfVertex = [];
        using EditablePoly part = CopyFaces(poly, faces, copyOfVertex);
        var seams = new UvSeamSet();
        foreach (long seam in _seamSnapshot)
        {
            // Seams are stored with the full mesh's vertex numbers. One is carried over,
            // renumbered, only if both its ends belong to selected faces.
            if (copyOfVertex.TryGetValue(EdgeKey.Min(seam), out int a) && copyOfVertex.TryGetValue(EdgeKey.Max(seam), out int b))
                seams.Add(a, b);
        }

        UvUnwrapResult result = UvUnwrapper.Unwrap(part, seams, _options);
        if (!result.Ok)
            return result;
        // Sized for the full mesh; entries of unselected faces stay null, which keeps their UVs.
        var uvOfFace = new Vector2[]?[poly.FaceCount];
        for (int i = 0; i < faces.Length; i++)
            uvOfFace[faces[i]] = result.UvOfFace[i];
        string method = _options.Method == UvFlattenMethod.ConformalLSCM ? "保角" : "平面投影";
        result.UvOfFace = uvOfFace;
        string faults = UvUnwrapper.FaultsOf(result) is { } found ? $"：{found}" : "";
        result.Message = $"已局部{method}重展 {faces.Length} 个面{faults}；未选面 UV 保持原值。局部打包可能与未选区域重叠，请按需移动岛。";
        return result;
    }
}
