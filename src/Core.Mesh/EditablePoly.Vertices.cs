using Velk.Core.Mesh.Topology;

namespace Velk.Core.Mesh;

public sealed partial class EditablePoly
{
    public int AddVertex(Vector3 p)
    {
        EnsureCapacity(ref _positions, _vertexCount, 1);
        _positions[_vertexCount] = p;
        _dirty.Mark(TopologyOp.MoveVertices);
        return _vertexCount++;
    }

    public void AddVertices(ReadOnlySpan<Vector3> pts)
    {
        EnsureCapacity(ref _positions, _vertexCount, pts.Length);
        pts.CopyTo(_positions.AsSpan(_vertexCount));
        _vertexCount += pts.Length;
        _dirty.Mark(TopologyOp.MoveVertices);
    }

    /// <summary>Moves one vertex; a write of the position it has changes nothing, its version included.</summary>
    public void SetPosition(int vertexIndex, Vector3 p)
    {
        CheckVertex(vertexIndex);
        if (_positions[vertexIndex].Equals(p))
            return;
        _positions[vertexIndex] = p;
        _dirty.Mark(TopologyOp.MoveVertices);
    }

    /// <summary>
    /// Puts each listed vertex at the position with the same index, plus <paramref name="offset"/>. Writing the positions the
    /// vertices have changes nothing, the version included, so that a press that moved nothing marks no change.
    /// </summary>
    public void SetPositions(ReadOnlySpan<int> vertexIndices, ReadOnlySpan<Vector3> positions, Vector3 offset = default)
    {
        bool moved = false;
        for (int i = 0; i < vertexIndices.Length; i++)
        {
            CheckVertex(vertexIndices[i]);
            ref var position = ref _positions[vertexIndices[i]];
            var target = positions[i] + offset;
            if (!moved && !position.Equals(target))
            {
                moved = true;
                _dirty.Mark(TopologyOp.MoveVertices);
            }
            position = target;
        }
    }

    /// <summary>Removes every vertex that no face uses and returns old index to new index, or -1.</summary>
    public int[] RemoveIsolatedVertices()
    {
        RemoveUnused(new bool[_vertexCount], TopologyOp.WeldVerts, out int[] remap);
        return remap;
    }

    public int RemoveUnreferencedVertices(IReadOnlyList<int> candidates) => RemoveUnreferencedVertices(candidates, out _);

    /// <summary>Removes the candidates that no face uses and returns how many those were.</summary>
    public int RemoveUnreferencedVertices(IReadOnlyList<int> candidates, out int[] remap)
    {
        ArgumentNullException.ThrowIfNull(candidates);
        var keep = new bool[_vertexCount];
        Array.Fill(keep, true);
        foreach (int vertex in candidates)
        {
            if (!HasVertex(vertex))
                throw new ArgumentOutOfRangeException(nameof(candidates));
            keep[vertex] = false;
        }
        return RemoveUnused(keep, TopologyOp.ImportAll, out remap);
    }

    /// <summary>Drops the vertices from <paramref name="originalCount"/> on, which no face may use.</summary>
    public void RemoveAppendedVertices(int originalCount)
    {
        if ((uint)originalCount > (uint)_vertexCount)
            throw new ArgumentOutOfRangeException(nameof(originalCount));
        if (CornerVertices.ContainsAnyInRange(originalCount, int.MaxValue))
            throw new InvalidOperationException("新增顶点仍被面引用，不能移除");
        if (originalCount < _vertexCount)
            TruncateVertices(originalCount, TopologyOp.ImportAll);
    }

    private int RemoveUnused(bool[] keep, TopologyOp op, out int[] remap)
    {
        foreach (int vertex in CornerVertices)
            keep[vertex] = true;
        remap = new int[_vertexCount];
        int kept = 0;
        for (int vertex = 0; vertex < _vertexCount; vertex++)
        {
            remap[vertex] = keep[vertex] ? kept : -1;
            if (keep[vertex])
                _positions[kept++] = _positions[vertex];
        }

        int removed = _vertexCount - kept;
        if (removed == 0)
            return 0;
        foreach (ref int vertex in _faceVertStream.AsSpan(0, _cornerCount))
            vertex = remap[vertex];
        TruncateVertices(kept, op);
        return removed;
    }

    private void TruncateVertices(int count, TopologyOp op)
    {
        Array.Clear(_positions, count, _vertexCount - count);
        _vertexCount = count;
        _dirty.Mark(op);
    }
}
