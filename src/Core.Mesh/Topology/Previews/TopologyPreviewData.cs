/*
 * Holds what the previews share: positions, sequential indices and bounds, all set once in the
 * constructor. Derived builders first call PreviewedFaces to choose faces, then CheckedLoop on
 * each before reading any position, and construct the object last.
 */
namespace Velk.Core.Mesh.Topology;

/// <summary>Unshared positions that show a pending topology operation. Built on a worker and not changed afterwards.</summary>
public abstract class TopologyPreviewData
{
    private protected const int CancellationInterval = 256;

    private protected TopologyPreviewData(Vector3[] positions, string boundsFailure)
    {
        // Finite positions can still fail here: x from -3e38 to 3e38 spans 6e38, which overflows
        // float.
        var bounds = Bounds.Of(positions);
        if (!bounds.Center.IsFinite() || !bounds.Size.IsFinite())
            throw new InvalidOperationException(boundsFailure);
        Positions = positions;
        Indices = [.. Enumerable.Range(0, positions.Length)];
        (BoundsCenter, BoundsSize) = (bounds.Center, bounds.Size);
    }

    public Vector3[] Positions { get; }

    /// <summary>0, 1, 2... for every position.</summary>
    public int[] Indices { get; }

    public Vector3 BoundsCenter { get; }
    public Vector3 BoundsSize { get; }

    /// <summary>The faces changed in place, then those that the operation added.</summary>
    private protected static IEnumerable<int> PreviewedFaces(
        EditablePoly candidate, IReadOnlyList<int> changedFaces, int originalFaceCount, string failure)
    {
        // This is not an iterator, so the checks run at the call. With 10 original and 12
        // candidate faces, 10 and 11 follow the changed ones; a face listed in both appears twice.
        if (candidate is null || changedFaces is null || originalFaceCount < 0 || originalFaceCount > candidate.FaceCount)
            throw new ArgumentException(failure);
        return changedFaces.Concat(Enumerable.Range(originalFaceCount, candidate.FaceCount - originalFaceCount));
    }

    private protected static ReadOnlySpan<int> CheckedLoop(EditablePoly candidate, int face, string vertexFailure)
    {
        if (!candidate.HasFace(face))
            throw new ArgumentException("候选面索引无效");
        var loop = candidate.GetLoop(face);
        foreach (int vertex in loop)
        {
            if (!candidate.HasVertex(vertex))
                throw new ArgumentException(vertexFailure);
        }
        return loop;
    }
}
