using Velk.Core.Mesh.Topology;
using Velk.Core.Mesh.UV;

namespace Velk.Core.Mesh;

public sealed partial class EditablePoly
{
    /// <summary>Appends a face. Unless there is one UV for each corner, all its UVs are missing.</summary>
    public int AddFace(ReadOnlySpan<int> loopVertsCcw, uint smoothingGroups = 0, ReadOnlySpan<Vector2> uvs = default)
    {
        CheckLoop(loopVertsCcw);
        EnsureCapacity(ref _faceVertStream, _cornerCount, loopVertsCcw.Length);
        EnsureCapacity(ref _uvFaceCorner, _cornerCount, loopVertsCcw.Length);
        EnsureCapacity(ref _faces, _faceCount, 1);
        AppendFace(loopVertsCcw, smoothingGroups, uvs);
        _dirty.Mark(TopologyOp.ImportAll);
        return _faceCount - 1;
    }

    /// <summary>Replaces a loop by one of the same length; UVs and smoothing groups stay.</summary>
    public void SetFaceLoop(int faceIndex, ReadOnlySpan<int> newLoopVertsCcw)
    {
        var loop = LoopOf(HeaderOf(faceIndex));
        if (newLoopVertsCcw.Length != loop.Length)
            throw new ArgumentException($"等长替换要求长度 {loop.Length}，实际 {newLoopVertsCcw.Length}");
        foreach (int vertex in newLoopVertsCcw)
        {
            if (!HasVertex(vertex))
                throw new ArgumentOutOfRangeException(nameof(newLoopVertsCcw), $"顶点 {vertex} 越界");
        }
        newLoopVertsCcw.CopyTo(loop);
        _dirty.Mark(TopologyOp.ImportAll);
    }

    /// <summary>
    /// Reverses the loop after its first corner. The UVs stay until <see cref="FlipFaceUvs"/> makes them follow.
    /// </summary>
    public void FlipFace(int faceIndex)
    {
        LoopOf(HeaderOf(faceIndex))[1..].Reverse();
        _dirty.Mark(TopologyOp.FlipFaces);
    }

    /// <summary>Reverses the corner UVs as <see cref="FlipFace"/> reverses the loop.</summary>
    public void FlipFaceUvs(int faceIndex)
    {
        UvsOf(HeaderOf(faceIndex))[1..].Reverse();
        _dirty.Invalidate(CacheInvalidation.SubdivMesh);
    }

    public void SetSmoothingGroups(int faceIndex, uint mask)
    {
        HeaderOf(faceIndex).SmoothingGroups = mask;
        _dirty.Mark(TopologyOp.SetSmoothingGroup);
    }

    /// <summary>
    /// Writes the corner UVs without raising <see cref="Version"/>; false for an unknown face or too few values.
    /// </summary>
    public bool SetFaceUvs(int faceIndex, ReadOnlySpan<Vector2> uvs)
    {
        if (!HasFace(faceIndex) || uvs.Length < _faces[faceIndex].VertCount)
            return false;
        var corners = UvsOf(_faces[faceIndex]);
        uvs[..corners.Length].CopyTo(corners);
        _dirty.Invalidate(CacheInvalidation.SubdivMesh);
        return true;
    }

    /// <summary>Removes faces but no vertices, and returns old face index to new index, or -1.</summary>
    public int[] RemoveFaces(IReadOnlyList<int> faceIndices)
    {
        ArgumentNullException.ThrowIfNull(faceIndices);
        var remap = new int[_faceCount];
        foreach (int face in faceIndices)
        {
            if (!HasFace(face))
                throw new ArgumentOutOfRangeException(nameof(faceIndices), $"face {face} out of range");
            remap[face] = -1;
        }

        var old = RestartFacesInPlace();
        for (int face = 0, runStart = 0; face <= remap.Length; face++)
        {
            if (face < remap.Length && remap[face] == 0)
            {
                remap[face] = _faceCount + face - runStart;
                continue;
            }
            AppendRun(old, runStart, face - runStart);
            runStart = face + 1;
        }
        _dirty.Mark(TopologyOp.DeleteFaces);
        return remap;
    }

    /// <summary>Drops the faces from <paramref name="first"/> on without copying the rest, as undoing an append needs.</summary>
    internal void RemoveFacesFrom(int first)
    {
        if (first >= _faceCount)
            return;
        _cornerCount = CornerStartOf(first);
        _faceCount = first;
        _elementIds = null;
        _dirty.Mark(TopologyOp.DeleteFaces);
    }

    /// <summary>
    /// Inserts faces before <paramref name="faceAt"/>. Only the headers' counts and masks are read; loops are trusted.
    /// </summary>
    public int InsertFaces(int faceAt, FaceHeader[] headers, int[][] loops, Vector2[]?[]? uvs = null)
    {
        ArgumentNullException.ThrowIfNull(headers);
        CheckFaceRange(faceAt, 0);
        if (headers.Length == 0)
            return faceAt;
        ArgumentNullException.ThrowIfNull(loops);
        int addedCorners = 0;
        for (int i = 0; i < headers.Length; i++)
        {
            if (i >= loops.Length || loops[i]?.Length != headers[i].VertCount)
                throw new ArgumentException($"loop[{i}] 长度与 header 不符");
            addedCorners += loops[i].Length;
        }

        int following = _faceCount - faceAt;
        var old = RestartFaces(_faceCount + headers.Length, _cornerCount + addedCorners);
        AppendRun(old, 0, faceAt);
        for (int i = 0; i < headers.Length; i++)
            AppendFace(loops[i], headers[i].SmoothingGroups, i < uvs?.Length ? uvs[i] : null);
        AppendRun(old, faceAt, following);
        _dirty.Mark(TopologyOp.ImportAll);
        return faceAt;
    }

    public FaceBlock CopyFaces(int faceAt, int count)
    {
        CheckFaceRange(faceAt, count);
        int start = CornerStartOf(faceAt), end = CornerStartOf(faceAt + count);
        var headers = _faces[faceAt..(faceAt + count)];
        ShiftHeaders(headers, -start);
        return new FaceBlock(headers, _faceVertStream[start..end], _uvFaceCorner[start..end]);
    }

    /// <summary>Copies the listed faces, in the order of the list.</summary>
    internal FaceBlock CopyFaces(ReadOnlySpan<int> faces)
    {
        var headers = GC.AllocateUninitializedArray<FaceHeader>(faces.Length);
        int corners = 0;
        for (int i = 0; i < faces.Length; corners += headers[i++].VertCount)
            headers[i] = HeaderOf(faces[i]) with { VertStart = corners, UvStart = corners };
        var block =
            new FaceBlock(headers, GC.AllocateUninitializedArray<int>(corners), GC.AllocateUninitializedArray<Vector2>(corners));
        for (int i = 0; i < faces.Length; i++)
        {
            GetLoop(faces[i]).CopyTo(block.Loops.AsSpan(headers[i].VertStart));
            GetLoopUvs(faces[i]).CopyTo(block.Uvs.AsSpan(headers[i].UvStart));
        }
        return block;
    }

    /// <summary>Puts the block's faces, whose loops are trusted, in place of <paramref name="count"/> faces.</summary>
    public void ReplaceFaces(int faceAt, int count, FaceBlock block)
    {
        CheckFaceRange(faceAt, count);
        int following = _faceCount - faceAt - count;
        int removedCorners = CornerStartOf(faceAt + count) - CornerStartOf(faceAt);
        var old = RestartFaces(_faceCount - count + block.Count, _cornerCount - removedCorners + block.Loops.Length);
        AppendRun(old, 0, faceAt);
        AppendRun(block, 0, block.Count);
        AppendRun(old, faceAt + count, following);
        _dirty.Mark(TopologyOp.ImportAll);
    }

    /// <summary>Puts any number of faces, or none, in the place of each listed face; the rest keep their order.</summary>
    internal void SubstituteFaces(IReadOnlyDictionary<int, FaceData[]> substitutes)
    {
        if (substitutes.Count == 0)
            return;
        int oldCount = _faceCount, next = 0;
        var old = RestartFaces(
            _faceCount + substitutes.Sum(entry => entry.Value.Length - 1),
            _cornerCount + substitutes.Sum(entry => entry.Value.Sum(face => face.Count) - _faces[entry.Key].VertCount));
        foreach (int replaced in substitutes.Keys.Order())
        {
            AppendRun(old, next, replaced - next);
            foreach (var face in substitutes[replaced])
                AppendFace(face.ToLoop(), face.Smoothing, face.ToUvs());
            next = replaced + 1;
        }
        AppendRun(old, next, oldCount - next);
        _dirty.Mark(TopologyOp.ImportAll);
    }

    /// <summary>Undoes a removal: each face of the block returns to the index listed for it.</summary>
    internal void ReinsertFaces(ReadOnlySpan<int> ascendingFaces, FaceBlock block)
    {
        int added = block.Count, faceCount = _faceCount + added;
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(ascendingFaces[^1], faceCount, nameof(ascendingFaces));
        MoveFacesUp(added, block.Loops.Length);
        var old = RestartFacesInPlace();
        for (int i = 0; i < added; i++)
        {
            AppendRun(old, added + _faceCount - i, ascendingFaces[i] - _faceCount);
            AppendRun(block, i, 1);
        }
        AppendRun(old, _faceCount, faceCount - _faceCount);
        _dirty.Mark(TopologyOp.ImportAll);
    }

    // Leaves a gap at the start of the storage, so that a refill in place never overtakes what it has still to read.
    private void MoveFacesUp(int faces, int corners)
    {
        MoveUp(ref _faces, _faceCount, faces);
        MoveUp(ref _faceVertStream, _cornerCount, corners);
        MoveUp(ref _uvFaceCorner, _cornerCount, corners);
        ShiftHeaders(_faces.AsSpan(faces, _faceCount), corners);

        void MoveUp<T>(ref T[] array, int count, int distance)
        {
            EnsureCapacity(ref array, count, distance);
            Array.Copy(array, 0, array, distance, count);
        }
    }

    // Empty storage of an exact size, to be refilled from the returned old arrays.
    private FaceBlock RestartFaces(int faceCapacity, int cornerCapacity)
    {
        var old = RestartFacesInPlace();
        _faces = GC.AllocateUninitializedArray<FaceHeader>(Math.Max(faceCapacity, 1));
        _faceVertStream = GC.AllocateUninitializedArray<int>(Math.Max(cornerCapacity, 1));
        _uvFaceCorner = GC.AllocateUninitializedArray<Vector2>(Math.Max(cornerCapacity, 1));
        return old;
    }

    // The returned arrays are still the mesh's own: faces may only move down in them.
    private FaceBlock RestartFacesInPlace()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _faceCount = _cornerCount = 0;
        _elementIds = null;
        return new FaceBlock(_faces, _faceVertStream, _uvFaceCorner);
    }

    private void AppendFace(ReadOnlySpan<int> loop, uint mask, ReadOnlySpan<Vector2> uvs)
    {
        var header = new FaceHeader(_cornerCount, loop.Length, _cornerCount, mask);
        loop.CopyTo(LoopOf(header));
        if (uvs.Length == loop.Length)
            uvs.CopyTo(UvsOf(header));
        else
            UvsOf(header).Fill(UvCoordinate.Missing);
        _faces[_faceCount++] = header;
        _cornerCount += loop.Length;
    }

    private void AppendRun(FaceBlock source, int first, int count)
    {
        if (count == 0)
            return;
        var headers = _faces.AsSpan(_faceCount, count);
        source.Headers.AsSpan(first, count).CopyTo(headers);
        int start = headers[0].VertStart;
        int corners = headers[^1].VertStart + headers[^1].VertCount - start;
        source.Loops.AsSpan(start, corners).CopyTo(_faceVertStream.AsSpan(_cornerCount));
        source.Uvs.AsSpan(start, corners).CopyTo(_uvFaceCorner.AsSpan(_cornerCount));
        ShiftHeaders(headers, _cornerCount - start);
        _faceCount += count;
        _cornerCount += corners;
    }

    private static void ShiftHeaders(Span<FaceHeader> headers, int offset)
    {
        foreach (ref var header in headers)
            header.UvStart = header.VertStart += offset;
    }

    private int CornerStartOf(int face) => face < _faceCount ? _faces[face].VertStart : _cornerCount;

    internal void CheckLoop(ReadOnlySpan<int> loop)
    {
        if (loop.Length < 3)
            throw new ArgumentException("face loop requires >= 3 vertices");
        foreach (int vertex in loop)
        {
            if (!HasVertex(vertex))
                throw new ArgumentOutOfRangeException(nameof(loop), $"vertex index {vertex} out of range");
        }
    }

    private void CheckFaceRange(int faceAt, int count)
    {
        if ((uint)faceAt > (uint)_faceCount)
            throw new ArgumentOutOfRangeException(nameof(faceAt));
        if ((uint)count > (uint)(_faceCount - faceAt))
            throw new ArgumentOutOfRangeException(nameof(count));
    }
}
