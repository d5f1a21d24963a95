namespace Velk.Core.Mesh.Topology;

/// <param name="VertexRemap">For every vertex, the one it now stands as.</param>
/// <param name="MergedPositions">Where the vertices that took part lie.</param>
/// <param name="Representative">The vertex that the others merged into.</param>
/// <param name="FacesRenumbered">A face went or was parted, so later faces have other indices.</param>
public sealed record TopologyWeldResult(
    int[] VertexRemap, Dictionary<int, Vector3> MergedPositions, int Representative, bool FacesRenumbered);
