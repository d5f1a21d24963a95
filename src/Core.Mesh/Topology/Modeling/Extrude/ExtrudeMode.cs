namespace Velk.Core.Mesh.Topology;

public enum ExtrudeMode : byte
{
    /// <summary>One cap, moved along the selection's average normal.</summary>
    Group,

    /// <summary>One cap, each vertex moved along the average normal of its own selected faces.</summary>
    LocalNormal,

    /// <summary>Every face by itself, along its own normal.</summary>
    ByPolygon,
}
