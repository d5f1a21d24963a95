using Velk.Core.Mesh;

namespace Velk.App.Interaction;

/// <summary>In order of priority: a vertex beats an edge and an edge a face, whatever their distances.</summary>
internal enum SnapKind : byte { Vertex, Edge, Face }

/// <summary>A vertex, edge or face triangle that a move can land on. A vertex or edge repeats its last id.</summary>
internal sealed class SnapPrimitive(SnapSource source, SnapKind kind, Int3 vertices, int face = 0, TriangleUvs uvs = default)
{
    public SnapSource Source => source;

    public SnapKind Kind => kind;

    public TriangleUvs Uvs => uvs;

    public Vector3 A => source.World[vertices.X];

    public Vector3 B => source.World[vertices.Y];

    public Vector3 C => source.World[vertices.Z];

    public bool IsStillValid => source.StillHas(vertices.X) && source.StillHas(vertices.Y) && source.StillHas(vertices.Z);

    public string Label => kind switch
    {
        SnapKind.Vertex => $"点 {vertices.X}",
        SnapKind.Edge => $"边 {vertices.X}-{vertices.Y}",
        _ => $"面 {face}",
    };
}
