namespace Velk.Core.Mesh.Topology;

/// <summary>Face normals and operations on a whole mesh.</summary>
public static class ObjectOps
{
    public static Vector3 NewellAreaVector(EditablePoly poly, int faceIndex) =>
        NewellAreaVector(poly.Positions, poly.GetLoop(faceIndex));

    /// <summary>The loop's normal; for a planar loop its length is twice the area.</summary>
    public static Vector3 NewellAreaVector(ReadOnlySpan<Vector3> positions, ReadOnlySpan<int> loop)
    {
        float x = 0, y = 0, z = 0;
        for (int i = 0; i < loop.Length; i++)
        {
            Vector3 a = positions[loop[i]], b = positions[loop[i + 1 == loop.Length ? 0 : i + 1]];
            x += (a.Y - b.Y) * (a.Z + b.Z);
            y += (a.Z - b.Z) * (a.X + b.X);
            z += (a.X - b.X) * (a.Y + b.Y);
        }
        return new Vector3(x, y, z);
    }

    /// <summary>The face's unit normal; +Z for a face without area.</summary>
    public static Vector3 FaceNormal(EditablePoly poly, int faceIndex) =>
        NewellAreaVector(poly, faceIndex).NormalizeOr(Vector3.UnitZ);

    /// <summary>Moves the average of all vertices to the origin and returns that average.</summary>
    public static Vector3 CenterPivot(EditablePoly poly)
    {
        ArgumentNullException.ThrowIfNull(poly);
        if (poly.VertexCount == 0)
            return Vector3.Zero;
        var sum = Vector3.Zero;
        foreach (var position in poly.Positions)
            sum += position;
        var average = sum / poly.VertexCount;
        for (int vertex = 0; vertex < poly.VertexCount; vertex++)
            poly.SetPosition(vertex, poly.GetPosition(vertex) - average);
        return average;
    }

    /// <summary>Flips every face when the mesh's signed volume is negative, and returns how many were flipped.</summary>
    public static int UnifyNormals(EditablePoly poly)
    {
        ArgumentNullException.ThrowIfNull(poly);
        double volume = 0;
        for (int face = 0; face < poly.FaceCount; face++)
            volume += VectorMath.Dot(NewellAreaVector(poly, face), poly.GetPosition(poly.GetLoop(face)[0]));
        return volume < 0 ? FlipNormals(poly) : 0;
    }

    /// <summary>Flips every loop, leaving the corner UVs in place, and returns the face count.</summary>
    public static int FlipNormals(EditablePoly poly)
    {
        ArgumentNullException.ThrowIfNull(poly);
        for (int face = 0; face < poly.FaceCount; face++)
            poly.FlipFace(face);
        return poly.FaceCount;
    }
}
