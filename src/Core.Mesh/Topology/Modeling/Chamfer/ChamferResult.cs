namespace Velk.Core.Mesh.Topology;

/// <summary>The half-open ranges of the new faces and vertices, and what became of the old vertices and edges.</summary>
/// <param name="VertexRemap">The new index of each old vertex and then of each cut vertex; -1 for a removed one.</param>
/// <param name="ReplacementEdges">For each edge that is gone, the edges that stand for it.</param>
public sealed record ChamferResult(
    int FaceStart, int FaceEnd, int VertStart, int VertEnd, int[] VertexRemap, Dictionary<long, long[]> ReplacementEdges);
