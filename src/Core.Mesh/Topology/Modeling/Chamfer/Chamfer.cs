namespace Velk.Core.Mesh.Topology;

/// <summary>Replaces one edge of planar convex faces by a flat band. A refusal leaves the mesh as it was.</summary>
public static class Chamfer
{
    /// <summary>Requires and refuses what <see cref="ChamferCommand"/> lists, before it changes the mesh.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The width is not finite and positive.</exception>
    /// <exception cref="InvalidOperationException">The edge cannot be chamfered; the message says why.</exception>
    public static ChamferResult ChamferEdge(EditablePoly poly, long edgeKey, float distance) =>
        ChamferPlan.Build(poly, edgeKey, distance).Apply();

    /// <summary>The two ends of the cut line in each face of the edge. Refuses exactly what the chamfer would.</summary>
    public static Vector3[] Preview(EditablePoly poly, long edgeKey, float distance) =>
        ChamferPlan.Build(poly, edgeKey, distance).CutPositions;
}
