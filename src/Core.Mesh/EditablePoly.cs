using Velk.Core.Mesh.Topology;
using Velk.Core.Mesh.Undo;
using Velk.Core.Mesh.UV;

namespace Velk.Core.Mesh;

/// <summary>
/// An n-gon mesh in flat arrays. Loops lie back to back in face order, with one UV for each corner at the same index.
/// Not thread-safe, even for reading, because queries rebuild caches: give a worker a <see cref="Clone"/>.
/// </summary>
public sealed partial class EditablePoly : IDisposable
{
    public const int InitialPositionCapacity = 4096;
    public const int InitialFaceCapacity = 1024;
    private const int InitialCornerCapacity = 4096;
    private const int MinCopyCapacity = 4;

    private Vector3[] _positions = [];
    private int _vertexCount;
    private FaceHeader[] _faces = [];
    private int _faceCount;
    private int[] _faceVertStream = [];
    private Vector2[] _uvFaceCorner = [];
    private int _cornerCount;
    private DirtyTracker _dirty;
    private bool _disposed;

    public EditablePoly() : this(InitialPositionCapacity, InitialFaceCapacity, InitialCornerCapacity)
    {
    }

    /// <summary>An empty mesh with room for just what the caller is about to add.</summary>
    public EditablePoly(int vertexCapacity, int faceCapacity, int cornerCapacity)
    {
        _positions = new Vector3[Math.Max(vertexCapacity, MinCopyCapacity)];
        _faces = new FaceHeader[Math.Max(faceCapacity, MinCopyCapacity)];
        _faceVertStream = new int[Math.Max(cornerCapacity, MinCopyCapacity)];
        _uvFaceCorner = new Vector2[_faceVertStream.Length];
    }

    private EditablePoly(EditablePoly source) => CopyStorageFrom(source);

    public int VertexCount => _vertexCount;
    public int FaceCount => _faceCount;

    /// <summary>The number of face corners; every corner has a UV slot, though its value may be missing.</summary>
    public int UvCornerCount => _cornerCount;

    public bool HasUv => _cornerCount > 0;

    /// <summary>Rises with every change of geometry, topology or smoothing groups, but not of UVs.</summary>
    public int Version => _dirty.Version;

    /// <summary>The position storage itself: longer than <see cref="VertexCount"/>, and not to be written.</summary>
    public Vector3[] PositionsArrayForBulkRead => _positions;

    public ReadOnlySpan<Vector3> Positions => _positions.AsSpan(0, _vertexCount);
    public ReadOnlySpan<FaceHeader> Faces => _faces.AsSpan(0, _faceCount);

    /// <summary>The vertex of every corner, addressed by <see cref="FaceHeader.VertStart"/>.</summary>
    public ReadOnlySpan<int> CornerVertices => _faceVertStream.AsSpan(0, _cornerCount);

    /// <summary>The UV of every corner, parallel to <see cref="CornerVertices"/>.</summary>
    public ReadOnlySpan<Vector2> CornerUvs => _uvFaceCorner.AsSpan(0, _cornerCount);

    /// <summary>The bytes the mesh keeps alive, by capacity.</summary>
    public long EstimatedStorageBytes =>
        UndoMemoryCost.Array(_positions, 12) + UndoMemoryCost.Array(_faces, 16)
        + UndoMemoryCost.Array(_faceVertStream, 4) + UndoMemoryCost.Array(_uvFaceCorner, 8)
        + UndoMemoryCost.Array(_elementIds, 4) + UndoMemoryCost.Array(_sourceNormals, 12) + UndoMemoryCost.Array(_sourceUvs, 8)
        + 96L * (_edges?.Count ?? 0) + 8L * _borderEdgeKeys.Capacity + 256;

    public bool IsCacheDirty(CacheInvalidation cache) => _dirty.IsDirty(cache);

    public void MarkCacheClean(CacheInvalidation cache) => _dirty.Clear(cache);

    public Vector3 GetPosition(int vertexIndex)
    {
        CheckVertex(vertexIndex);
        return _positions[vertexIndex];
    }

    public PolyFace GetFace(int faceIndex) => new(_faceVertStream, HeaderOf(faceIndex));

    /// <summary>The face's vertices, valid until the mesh next changes.</summary>
    public ReadOnlySpan<int> GetLoop(int faceIndex) => LoopOf(HeaderOf(faceIndex));

    /// <summary>The face's corner UVs, valid until the mesh next changes.</summary>
    public ReadOnlySpan<Vector2> GetLoopUvs(int faceIndex) => UvsOf(HeaderOf(faceIndex));

    public uint GetSmoothingGroups(int faceIndex) => HeaderOf(faceIndex).SmoothingGroups;

    public Vector2 GetFaceUv(int faceIndex, int cornerIndex)
    {
        var uvs = GetLoopUvs(faceIndex);
        return (uint)cornerIndex < (uint)uvs.Length
            ? uvs[cornerIndex]
            : throw new ArgumentOutOfRangeException(nameof(cornerIndex));
    }

    /// <summary>Copies as many corner UVs as fit and returns their number; 0 for an unknown face.</summary>
    public int GetFaceUvs(int faceIndex, Span<Vector2> dest)
    {
        if (!HasFace(faceIndex))
            return 0;
        var uvs = GetLoopUvs(faceIndex);
        int count = Math.Min(uvs.Length, dest.Length);
        uvs[..count].CopyTo(dest);
        return count;
    }

    /// <summary>True when at least one corner has a valid UV.</summary>
    public bool FaceHasRealUv(int faceIndex) => HasFace(faceIndex) && CountValidUvs(_faces[faceIndex]) > 0;

    public bool FaceHasCompleteUv(int faceIndex) =>
        HasFace(faceIndex) && _faces[faceIndex].IsValid && CountValidUvs(_faces[faceIndex]) == _faces[faceIndex].VertCount;

    public bool HasFace(int faceIndex) => (uint)faceIndex < (uint)_faceCount;

    public bool HasVertex(int vertexIndex) => (uint)vertexIndex < (uint)_vertexCount;

    /// <summary>An independent copy at version 0, with empty caches.</summary>
    public EditablePoly Clone()
    {
        var clone = new EditablePoly(this);
        if (PreserveSourceVertices)
            clone.PreserveSourceAttributes(SourceVertexNormals, _sourceUvs.Length == _vertexCount ? _sourceUvs : default);
        return clone;
    }

    /// <summary>Becomes a copy of <paramref name="source"/>, keeping its own identity and preserved source attributes.</summary>
    public void ReplaceWith(EditablePoly source)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        ArgumentNullException.ThrowIfNull(source);
        CopyStorageFrom(source);
        DropCaches();
        _dirty.Mark(TopologyOp.ImportAll);
    }

    public void Dispose()
    {
        (_positions, _faces, _faceVertStream, _uvFaceCorner) = ([], [], [], []);
        (_sourceNormals, _sourceUvs) = ([], []);
        _vertexCount = _faceCount = _cornerCount = 0;
        DropCaches();
        _disposed = true;
    }

    private void CopyStorageFrom(EditablePoly source)
    {
        ObjectDisposedException.ThrowIf(source._disposed, source);
        _positions = CopyExact(source.Positions);
        _faces = CopyExact(source.Faces);
        _faceVertStream = CopyExact(source.CornerVertices);
        _uvFaceCorner = CopyExact(source.CornerUvs);
        (_vertexCount, _faceCount, _cornerCount) = (source._vertexCount, source._faceCount, source._cornerCount);
    }

    private static T[] CopyExact<T>(ReadOnlySpan<T> source)
    {
        var copy = new T[Math.Max(source.Length, MinCopyCapacity)];
        source.CopyTo(copy);
        return copy;
    }

    private void EnsureCapacity<T>(ref T[] array, int count, int additional)
    {
        long needed = (long)count + additional;
        if (array.Length >= needed)
            return;
        ObjectDisposedException.ThrowIf(_disposed, this);
        long capacity = array.Length;
        while (capacity < needed)
            capacity *= 2;
        Array.Resize(ref array, checked((int)capacity));
    }

    private int CountValidUvs(in FaceHeader face)
    {
        int count = 0;
        foreach (var uv in UvsOf(face))
            count += UvCoordinate.IsValid(uv) ? 1 : 0;
        return count;
    }

    private ref FaceHeader HeaderOf(int faceIndex)
    {
        if (!HasFace(faceIndex))
            ThrowOutOfRange(nameof(faceIndex));
        return ref _faces[faceIndex];
    }

    private void CheckVertex(int vertexIndex)
    {
        if (!HasVertex(vertexIndex))
            ThrowOutOfRange(nameof(vertexIndex));
    }

    // Apart from its callers, so that the accessors stay small enough to inline.
    private static void ThrowOutOfRange(string name) => throw new ArgumentOutOfRangeException(name);

    private Span<int> LoopOf(in FaceHeader face) => _faceVertStream.AsSpan(face.VertStart, face.VertCount);

    private Span<Vector2> UvsOf(in FaceHeader face) => _uvFaceCorner.AsSpan(face.UvStart, face.VertCount);
}
