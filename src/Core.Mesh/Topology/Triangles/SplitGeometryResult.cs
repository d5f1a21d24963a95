namespace Velk.Core.Mesh.Topology;

/// <summary>A mesh as triangles over render vertices, each with one position, normal and UV.</summary>
public sealed class SplitGeometryResult
{
    public int RenderCount { get; set; }
    public Vector3[] Positions { get; set; } = [];
    public Vector3[] Normals { get; set; } = [];
    public Vector2[] Uvs { get; set; } = [];

    /// <summary>The render vertex of corner c of face f, at <c>FaceCornerBase[f] + c</c>.</summary>
    public int[] RenderOfCorner { get; set; } = [];

    /// <summary>Three render vertices for each triangle, in face order and with the faces' winding.</summary>
    public int[] Triangles { get; set; } = [];

    /// <summary>The mesh vertex that gives each render vertex its position.</summary>
    public int[] OrigIndexOfRender { get; set; } = [];

    public int[] FaceCornerBase { get; set; } = [];
}
