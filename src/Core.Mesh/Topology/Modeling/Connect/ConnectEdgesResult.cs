namespace Velk.Core.Mesh.Topology;

/// <param name="SplitFaces">The indices that the split faces had.</param>
/// <param name="NewFaces">The pieces of the split faces, then the neighbours that gained a corner.</param>
/// <param name="Midpoints">The new vertex on each edge that was split.</param>
public sealed record ConnectEdgesResult(
    int VertStart, int VertEnd, List<int> SplitFaces, List<int> NewFaces, Dictionary<long, int> Midpoints,
    int SkippedNonManifoldEdges)
{
    public int EdgeCount => Midpoints.Count;

    public int SplitFaceCount => SplitFaces.Count;
}
