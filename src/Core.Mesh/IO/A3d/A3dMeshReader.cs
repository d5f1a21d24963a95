/*
 * Decodes an A3DM image into an EditablePoly. Both entry points end in Decode, which walks a span
 * that each Take shortens from the front, so the calls must follow the order of the sections in
 * the image. ReadHeader bounds the counts first, then the total size is compared with the bytes
 * left, then the face records and vertex indices are checked before they are used for slicing or
 * handed to the mesh. A failed check throws, so no partly filled mesh is returned.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Velk.Core.Mesh.IO.A3dMeshFormat;

namespace Velk.Core.Mesh.IO;

/// <summary>Decodes a mesh entry, trusting nothing in it. Every failure is an <see cref="InvalidDataException"/>.</summary>
public static class A3dMeshReader
{
    private const string OverBudget = "A3D-READ-BUDGET 网格超过读取预算";
    private const string CountsBeyondData = "A3D-READ-TRUNCATED 网格计数超出剩余数据或读取预算";

    public static EditablePoly ReadFromBytes(byte[] data) => Decode(data ?? throw Damaged("A3D-READ-NULL 数据为空"));

    public static EditablePoly Read(Stream src)
    {
        if (src is null)
            throw Damaged("A3D-READ-NULL 流为空");
        // Measures from the current position, since the mesh may start partway into the stream.
        // This refuses an oversized seekable stream before reading it; the loop below holds other
        // streams to the same limit.
        if (src.CanSeek && src.Length - src.Position > MaxMeshBytes)
            throw Damaged(OverBudget);
        var copy = new MemoryStream();
        Span<byte> chunk = stackalloc byte[8192];
        // The limit is tested before each chunk is stored, so the copy never grows past
        // MaxMeshBytes.
        for (int count; (count = src.Read(chunk)) > 0;)
            copy.Write(copy.Length + count <= MaxMeshBytes ? chunk[..count] : throw Damaged(OverBudget));
        // GetBuffer avoids a second copy but may have unused room at its end, so the span is cut
        // to the length written.
        return Decode(copy.GetBuffer().AsSpan(0, (int)copy.Length));
    }

    private static EditablePoly Decode(ReadOnlySpan<byte> data)
    {
        var (hasSource, vertexCount, faceCount, cornerCount) = ReadHeader(ref data);
        // Must come before the sections are taken and the mesh is built, so that large counts in a
        // short image fail here. One triangle with 3 vertices needs 16 + 36 + 24 + 12 = 88 bytes,
        // and version 2 needs 8 more for its two counts.
        if (BodySize(vertexCount, faceCount, cornerCount, cornerCount) + (hasSource ? SourceCountsSize : 0) > data.Length)
            throw Damaged(CountsBeyondData);
        var positions = Take<Vector3>(ref data, vertexCount);
        var faces = Take<FaceRecord>(ref data, faceCount);
        CheckFaceRecords(faces, cornerCount);
        var indices = Take<int>(ref data, cornerCount);
        var uvs = Take<Vector2>(ref data, cornerCount);

        var poly = new EditablePoly(vertexCount, faceCount, cornerCount);
        poly.AddVertices(positions);
        for (int f = 0; f < faces.Length; f++)
        {
            // The UV offset is dropped because CheckFaceRecords has shown it equal to the vertex
            // offset, so one start serves both slices.
            var (start, count, _, smoothingGroups) = faces[f];
            CheckLoop(indices.Slice(start, count), f, vertexCount);
            poly.AddFace(indices.Slice(start, count), smoothingGroups, uvs.Slice(start, count));
        }

        if (hasSource)
        {
            var normals = TakePerVertex<Vector3>(ref data, vertexCount, "源法线数量不匹配");
            poly.PreserveSourceAttributes(normals, TakePerVertex<Vector2>(ref data, vertexCount, "源顶点UV数量不匹配"));
        }

        return poly;
    }

    private static (bool HasSource, int Vertices, int Faces, int Corners) ReadHeader(ref ReadOnlySpan<byte> data)
    {
        if (data.Length > MaxMeshBytes)
            throw Damaged(OverBudget);
        if (!MagicMatches(data))
            throw Damaged("A3D-READ-BAD-MAGIC 魔数不是 A3DM");
        data = data[Magic.Length..];
        int version = Take<int>(ref data, 1, "A3D-READ-TRUNCATED 网格数据不完整")[0];
        if (version is not (A3dMeshFormat.Version or SourceAttributesVersion))
            throw Damaged($"A3D-READ-BAD-VERSION 不支持的版本 {version}（当前=1）");
        var counts = Take<int>(ref data, 3, "A3D-READ-TRUNCATED 流过短（头部计数）");
        var (vertices, faces, corners) = (counts[0], counts[1], counts[2]);
        if (vertices < 0 || faces < 0 || corners < 0)
            throw Damaged($"A3D-READ-NEG-COUNT 计数为负（v={vertices} f={faces} uv={corners}）");
        if (!CountsFit(vertices, faces, corners))
            throw Damaged("A3D-READ-BUDGET 网格计数超过读取预算");
        return (version == SourceAttributesVersion, vertices, faces, corners);
    }

    /// <summary>
    /// Requires the loops to lie end to end and fill the corners exactly. Loops of 3 and 4 corners
    /// must start at 0 and 3, with a declared count of 7.
    /// </summary>
    private static void CheckFaceRecords(ReadOnlySpan<FaceRecord> faces, int cornerCount)
    {
        int sum = 0;
        for (int f = 0; f < faces.Length; f++)
        {
            var (vertOffset, loopCount, uvOffset, _) = faces[f];
            if (loopCount < 3)
                throw Damaged($"A3D-READ-DEGENERATE 面 {f} 环点数 {loopCount} < 3");
            if (vertOffset < 0 || uvOffset < 0)
                throw Damaged($"A3D-READ-NEG-OFFSET 面 {f} 偏移为负");
            if (vertOffset != sum || uvOffset != sum)
                throw Damaged($"A3D-READ-OFFSET-MISMATCH 面 {f} 偏移不连续（vert {vertOffset}≠{sum} 或 uv {uvOffset}≠{sum}）");
            // Comparing with the remainder keeps a huge loopCount from overflowing the sum.
            if (loopCount > cornerCount - sum)
                throw Damaged("A3D-READ-UV-COUNT-MISMATCH 面角累计超过声明计数");
            sum += loopCount;
        }

        if (sum != cornerCount)
            throw Damaged($"A3D-READ-UV-COUNT-MISMATCH 头部 uvCornerCount={cornerCount} ≠ 面角累计 {sum}");
    }

    private static void CheckLoop(ReadOnlySpan<int> loop, int face, int vertexCount)
    {
        foreach (int index in loop)
        {
            if (index < 0 || index >= vertexCount)
                throw Damaged($"A3D-READ-INDEX-OOR 面 {face} 顶点索引 {index} 越界（vc={vertexCount}）");
        }
    }

    /// <summary>
    /// Reads a count and then that many values. Zero means the attribute is absent and gives an
    /// empty span; otherwise there must be one value per vertex.
    /// </summary>
    private static ReadOnlySpan<T> TakePerVertex<T>(scoped ref ReadOnlySpan<byte> data, int vertexCount, string wrongCount)
        where T : unmanaged
    {
        int count = Take<int>(ref data, 1)[0];
        return count == 0 || count == vertexCount ? Take<T>(ref data, count) : throw Damaged(wrongCount);
    }

    /// <summary>
    /// Returns a view over the input bytes, not a copy, and moves data past them. The size is
    /// computed as a long so that the product cannot wrap before it is compared.
    /// </summary>
    private static ReadOnlySpan<T> Take<T>(scoped ref ReadOnlySpan<byte> data, int count, string tooShort = CountsBeyondData)
        where T : unmanaged
    {
        long size = (long)count * Unsafe.SizeOf<T>();
        if (size > data.Length)
            throw Damaged(tooShort);
        var values = MemoryMarshal.Cast<byte, T>(data[..(int)size]);
        data = data[(int)size..];
        return values;
    }

    private static InvalidDataException Damaged(string message) => new(message);
}
