using Velk.Core.Mesh.Undo;

namespace Velk.Core.Mesh;

/// <summary>A run of faces held apart from any mesh, in three flat arrays. The headers address the block's own arrays.</summary>
public sealed class FaceBlock(FaceHeader[] headers, int[] loops, Vector2[] uvs)
{
    public FaceHeader[] Headers { get; } = headers;
    public int[] Loops { get; } = loops;
    public Vector2[] Uvs { get; } = uvs;

    public int Count => Headers.Length;

    public long EstimatedBytes =>
        UndoMemoryCost.Array(Headers, 16) + UndoMemoryCost.Array(Loops, 4) + UndoMemoryCost.Array(Uvs, 8);

    public ReadOnlySpan<int> LoopOf(int face) => Loops.AsSpan(Headers[face].VertStart, Headers[face].VertCount);

    public ReadOnlySpan<Vector2> UvsOf(int face) => Uvs.AsSpan(Headers[face].UvStart, Headers[face].VertCount);
}
