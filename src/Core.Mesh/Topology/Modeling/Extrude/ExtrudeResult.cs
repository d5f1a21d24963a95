namespace Velk.Core.Mesh.Topology;

/// <summary>The half-open ranges of the side faces and new vertices; vertex VertStart + i moved along Directions[i].</summary>
public sealed record ExtrudeResult(
    int FaceStart, int FaceEnd, int VertStart, int VertEnd, Vector3[] Directions, Vector3 GroupNormal, int FaceCount);
