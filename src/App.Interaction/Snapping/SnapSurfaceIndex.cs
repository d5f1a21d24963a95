using Velk.Core.Mesh;

namespace Velk.App.Interaction;

/// <summary>
/// A bounding-volume tree over world triangles that tells, in a bounded number of steps, whether a ray is blocked.
/// </summary>
public sealed class SnapSurfaceIndex
{
    private const int LeafSize = 8;
    private const double EdgeTolerance = 1e-8;

    private readonly Triangle[] _triangles;
    private readonly int[] _order;
    private readonly List<Node> _nodes = [];
    private readonly Func<Triangle, Vector3, bool>? _acceptHit;

    /// <param name="acceptHit">Decides from a triangle and the hit's weights whether the hit blocks the ray.</param>
    public SnapSurfaceIndex(IReadOnlyList<Triangle> triangles, Func<Triangle, Vector3, bool>? acceptHit = null)
    {
        _triangles = [.. triangles];
        _order = [.. Enumerable.Range(0, _triangles.Length)];
        _acceptHit = acceptHit;
        if (_triangles.Length > 0)
            Build(0, _triangles.Length, new double[_triangles.Length]);
    }

    /// <summary>Each node and triangle visited costs one of <paramref name="remaining"/>. False when that ran out.</summary>
    public bool TryOccludes(Vector3 origin, Vector3 direction, float distance, ref int remaining, out bool occluded)
    {
        occluded = _nodes.Count > 0 && distance > 0 && Visit(0, origin, direction, distance, ref remaining);
        return remaining >= 0;
    }

    /// <summary>In double precision and a little generous at the edges, so that no ray slips between two triangles.</summary>
    public static bool RayTriangle(
        Vector3 origin, Vector3 direction, in Triangle triangle, out float distance, out Vector3 barycentric)
    {
        (distance, barycentric) = (0, default);
        Double3 a = triangle.A, dir = direction;
        Double3 e1 = (Double3)triangle.B - a, e2 = (Double3)triangle.C - a, s = (Double3)origin - a;
        var p = Double3.Cross(dir, e2);
        var det = Double3.Dot(e1, p);
        if (!double.IsFinite(det) || Math.Abs(det) <= e1.Length() * p.Length() * 1e-12)
            return false;

        var q = Double3.Cross(s, e1);
        double u = Double3.Dot(s, p) / det, v = Double3.Dot(dir, q) / det, t = Double3.Dot(e2, q) / det;
        if (!(u is >= -EdgeTolerance and <= 1 + EdgeTolerance && v >= -EdgeTolerance && u + v <= 1 + EdgeTolerance
            && t is >= 0 and <= float.MaxValue))
            return false;

        (distance, barycentric) = ((float)t, new Vector3((float)(1 - u - v), (float)u, (float)v));
        return true;
    }

    private int Build(int start, int count, double[] sortKeys)
    {
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var id in _order.AsSpan(start, count))
        {
            ref readonly var triangle = ref _triangles[id];
            min = Vector3.MinNumber(Vector3.MinNumber(min, triangle.A), Vector3.MinNumber(triangle.B, triangle.C));
            max = Vector3.MaxNumber(Vector3.MaxNumber(max, triangle.A), Vector3.MaxNumber(triangle.B, triangle.C));
        }

        var index = _nodes.Count;
        _nodes.Add(new Node(min, max, start, count, -1, -1));
        if (count > LeafSize)
        {
            SortAlongLongestSide(start, count, max - min, sortKeys);
            var left = Build(start, count / 2, sortKeys);
            var right = Build(start + count / 2, count - count / 2, sortKeys);
            _nodes[index] = new Node(min, max, start, 0, left, right);
        }
        return index;
    }

    private void SortAlongLongestSide(int start, int count, Vector3 size, double[] sortKeys)
    {
        var axis = size.X >= size.Y && size.X >= size.Z ? 0 : size.Y >= size.Z ? 1 : 2;
        for (var i = start; i < start + count; i++)
        {
            ref readonly var triangle = ref _triangles[_order[i]];
            sortKeys[i] = (double)triangle.A[axis] + triangle.B[axis] + triangle.C[axis];
        }
        Array.Sort(sortKeys, _order, start, count);
    }

    private bool Visit(int index, Vector3 origin, Vector3 direction, float distance, ref int remaining)
    {
        var node = _nodes[index];
        if (--remaining < 0 || !PickingSystem.RayAabb(origin, direction, node.Min, node.Max, distance))
            return false;
        if (node.Count == 0)
        {
            return Visit(node.Left, origin, direction, distance, ref remaining)
                || (remaining >= 0 && Visit(node.Right, origin, direction, distance, ref remaining));
        }

        foreach (var id in _order.AsSpan(node.Start, node.Count))
        {
            if (--remaining < 0)
                return false;
            if (RayTriangle(origin, direction, _triangles[id], out var hit, out var weights)
                && hit < distance && (_acceptHit?.Invoke(_triangles[id], weights) ?? true))
                return true;
        }
        return false;
    }

    /// <param name="Surface">The snap source the triangle belongs to.</param>
    public readonly record struct Triangle(Vector3 A, Vector3 B, Vector3 C, int Surface = -1, TriangleUvs Uvs = default);

    /// <summary>A leaf owns a range of the triangle order; an inner node has a count of 0 and two children.</summary>
    private readonly record struct Node(Vector3 Min, Vector3 Max, int Start, int Count, int Left, int Right);
}
