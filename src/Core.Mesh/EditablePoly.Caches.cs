using System.Diagnostics.CodeAnalysis;
using Velk.Core.Mesh.Topology;

namespace Velk.Core.Mesh;

// Edges, borders and elements, each rebuilt by the first query after an edit.
public sealed partial class EditablePoly
{
    private readonly List<long> _borderEdgeKeys = new(64);
    private EdgeIndex? _edges;
    private EdgeRecord[] _edgeRecords = [];
    private int[]? _elementIds;
    private int _elementCount;

    // Item 2e is the lower end of edge e and item 2e + 1 its higher end.
    private Buckets? _edgeEndsOfVertex;

    public int EdgeCount => EnsureEdges();
    public int ElementCount => EnsureElements();

    /// <summary>Every edge in face order, then corner order; valid until the faces change.</summary>
    public ReadOnlySpan<long> EdgeKeys
    {
        get
        {
            EnsureEdges();
            return _edges.Keys;
        }
    }

    /// <summary>The faces of every edge, parallel to <see cref="EdgeKeys"/>.</summary>
    public ReadOnlySpan<EdgeRecord> EdgeRecords
    {
        get
        {
            int count = EnsureEdges();
            return _edgeRecords.AsSpan(0, count);
        }
    }

    /// <summary>Brings the edge cache up to date and returns the number of edges.</summary>
    [MemberNotNull(nameof(_edges))]
    public int EnsureEdges()
    {
        if (_edges is null || _dirty.IsDirty(CacheInvalidation.Edges))
        {
            RebuildEdges();
            _dirty.Clear(CacheInvalidation.Edges);
        }
        return _edges.Count;
    }

    /// <summary>Brings the border cache up to date and returns the number of border edges.</summary>
    public int EnsureBorderLoops()
    {
        EnsureEdges();
        _dirty.Clear(CacheInvalidation.BorderLoops);
        return _borderEdgeKeys.Count;
    }

    /// <summary>Brings the element ids up to date and returns the number of edge-connected pieces.</summary>
    [MemberNotNull(nameof(_elementIds))]
    public int EnsureElements()
    {
        if (_elementIds is null || _dirty.IsDirty(CacheInvalidation.ElementIds))
        {
            var parent = UnionFind.Create(_faceCount);
            foreach (var edge in EdgeRecords)
            {
                if (!edge.IsBorder)
                    UnionFind.Union(parent, edge.FaceA, edge.FaceB);
            }
            _elementIds = UnionFind.NumberSets(parent, out _elementCount);
            _dirty.Clear(CacheInvalidation.ElementIds);
        }
        return _elementCount;
    }

    [MemberNotNull(nameof(_edges))]
    private void RebuildEdges()
    {
        // A closed mesh has half as many edges as corners; leave some room for borders.
        int expected = _cornerCount / 2 + _cornerCount / 16 + 1;
        var edges = new EdgeIndex(expected);
        var records = new EdgeRecord[expected];
        for (int face = 0; face < _faceCount; face++)
        {
            var loop = LoopOf(_faces[face]);
            for (int corner = 0; corner < loop.Length; corner++)
            {
                int edge = edges.GetOrAdd(EdgeKey.OfCorner(loop, corner), out bool added);
                if (edge == records.Length)
                    Array.Resize(ref records, _cornerCount);
                records[edge] = added ? EdgeRecord.Of(face) : records[edge].WithFace(face);
            }
        }

        (_edges, _edgeRecords, _edgeEndsOfVertex) = (edges, records, null);
        _borderEdgeKeys.Clear();
        for (int edge = 0; edge < edges.Count; edge++)
        {
            if (records[edge].IsBorder)
                _borderEdgeKeys.Add(edges.Keys[edge]);
        }
    }

    private Buckets GroupEdgeEnds(ReadOnlySpan<long> keys)
    {
        var ends = new int[keys.Length * 2];
        for (int edge = 0; edge < keys.Length; edge++)
            (ends[2 * edge], ends[2 * edge + 1]) = (EdgeKey.Min(keys[edge]), EdgeKey.Max(keys[edge]));
        return new Buckets(ends, _vertexCount);
    }

    private void DropCaches()
    {
        (_edges, _edgeRecords, _edgeEndsOfVertex, _elementIds) = (null, [], null, null);
        _borderEdgeKeys.Clear();
    }
}
