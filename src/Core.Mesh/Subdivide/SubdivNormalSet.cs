namespace Velk.Core.Mesh.Subdivide;

/// <summary>The distinct normals ("slots") of a subdivided mesh, so that a renderer can make one vertex for each.</summary>
public sealed class SubdivNormalSet(int[] cornerSlot, int slotCount, Vector3[] slotNormals, int[] slotVertex)
{
    /// <summary>The slot of every entry of <see cref="SubdivMesh.Quads"/>.</summary>
    public int[] CornerSlot { get; } = cornerSlot;

    public int SlotCount { get; } = slotCount;
    public Vector3[] SlotNormals { get; } = slotNormals;
    public int[] SlotVertex { get; } = slotVertex;

    public Vector3[] CornerNormals() => Array.ConvertAll(CornerSlot, slot => SlotNormals[slot]);
}
