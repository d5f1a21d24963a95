using System.Runtime.InteropServices;
using static Velk.Core.Mesh.IO.A3dMeshFormat;

namespace Velk.Core.Mesh.IO;

public static class A3dMeshWriter
{
    private const int BufferSize = 1 << 16;

    /// <exception cref="ArgumentException">The mesh is beyond the limits of the format.</exception>
    public static long EncodedSize(EditablePoly poly) =>
        ArchiveBudget.MeshFits(poly) ? ArchiveBudget.MeshBytes(poly) : throw new ArgumentException("A3D-WRITE-BUDGET 网格超过存档预算");

    public static byte[] WriteToBytes(EditablePoly poly)
    {
        var bytes = new byte[EncodedSize(poly)];
        Write(poly, new MemoryStream(bytes));
        return bytes;
    }

    /// <summary>Leaves <paramref name="dst"/> open. An oversized mesh writes nothing.</summary>
    public static void Write(EditablePoly poly, Stream dst)
    {
        ArgumentNullException.ThrowIfNull(poly);
        ArgumentNullException.ThrowIfNull(dst);
        long size = EncodedSize(poly);

        // A deflate stream is slow for many small writes. A small mesh takes a small buffer, since a save of many of them
        // would otherwise churn memory that collections then stop every thread for.
        var output = new BufferedStream(dst, (int)Math.Min(BufferSize, size));
        int version = poly.PreserveSourceVertices ? SourceAttributesVersion : A3dMeshFormat.Version;
        output.Write(Magic);
        Put(output, [version, poly.VertexCount, poly.FaceCount, poly.UvCornerCount]);
        Put(output, poly.Positions);
        foreach (var face in poly.Faces)
            Put(output, [new FaceRecord(face.VertStart, face.VertCount, face.UvStart, face.SmoothingGroups)]);
        Put(output, poly.CornerVertices);
        Put(output, poly.CornerUvs);
        if (poly.PreserveSourceVertices)
        {
            PutCounted(output, poly.SourceVertexNormals);
            PutCounted(output, SourceUvs(poly));
        }

        output.Flush();
    }

    /// <summary>The source UVs that an entry stores: all of them when there is one for each vertex, else none.</summary>
    internal static ReadOnlySpan<Vector2> SourceUvs(EditablePoly poly) =>
        poly.SourceVertexUvs.Length == poly.VertexCount ? poly.SourceVertexUvs : [];

    private static void PutCounted<T>(Stream output, ReadOnlySpan<T> values) where T : unmanaged
    {
        Put(output, [values.Length]);
        Put(output, values);
    }

    private static void Put<T>(Stream output, ReadOnlySpan<T> values) where T : unmanaged =>
        output.Write(MemoryMarshal.AsBytes(values));
}
