using System.Runtime.CompilerServices;
using Velk.Core.Mesh;

namespace Velk.App.Interaction;

/// <summary>Decides, node by node, what a search of a <see cref="BoxTree"/> still has to look at.</summary>
internal interface IBoxSearch
{
    /// <summary>Where along the ray the box can first hold a better candidate, or infinity when it cannot hold one.</summary>
    double Enter(Vector3 min, Vector3 max);

    /// <summary>Looks at one item, by its index among the items the tree was built from.</summary>
    void Visit(int item);
}

/// <summary>
/// A bounding-box hierarchy over items given by their boxes, built in linear time after one radix sort of the items along a
/// space-filling curve. Items with a box that is not finite are outside the hierarchy, and every search visits them.
/// </summary>
internal sealed class BoxTree
{
    private const int LeafSize = 8;
    private const int CurveBits = 10;
    private const int StackDepth = 128;

    private static readonly Bounds Empty = new(new Vector3(float.MaxValue), new Vector3(float.MinValue));

    private readonly int[] _order;
    private readonly int[] _loose;
    private readonly Node[] _nodes;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public BoxTree(ReadOnlySpan<Vector3> min, ReadOnlySpan<Vector3> max)
    {
        var (codes, order, loose) = SortAlongCurve(min, max);
        (_order, _loose) = (order, loose);
        var nodes = new List<Node>(_order.Length / 2);
        if (_order.Length > 0)
        {
            nodes.Add(default);
            Build(nodes, 0, codes, 0, _order.Length, 3 * CurveBits - 1, min, max);
        }
        _nodes = [.. nodes];
    }

    /// <summary>Visits every item whose box the search does not rule out, nearer boxes first.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Search<TSearch>(ref TSearch search)
        where TSearch : struct, IBoxSearch, allows ref struct
    {
        foreach (int item in _loose)
            search.Visit(item);
        if (_nodes.Length == 0)
            return;
        Span<int> stack = stackalloc int[StackDepth];
        int depth = 0;
        stack[depth++] = 0;
        while (depth > 0)
        {
            var node = _nodes[stack[--depth]];
            if (double.IsPositiveInfinity(search.Enter(node.Min, node.Max)))
                continue;
            if (node.Count > 0)
            {
                foreach (int item in _order.AsSpan(node.Start, node.Count))
                    search.Visit(item);
                continue;
            }

            var (near, far) = (node.Start, node.Start + 1);
            var (nearNode, farNode) = (_nodes[near], _nodes[far]);
            double enterNear = search.Enter(nearNode.Min, nearNode.Max), enterFar = search.Enter(farNode.Min, farNode.Max);
            if (enterFar < enterNear)
                (near, far, enterNear, enterFar) = (far, near, enterFar, enterNear);
            if (!double.IsPositiveInfinity(enterFar))
                stack[depth++] = far;
            if (!double.IsPositiveInfinity(enterNear))
                stack[depth++] = near;
        }
    }

    /// <summary>
    /// Codes of the finite items' box centres on a curve through their whole extent, those items in code order, and the
    /// other items.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static (uint[] Codes, int[] Order, int[] Loose) SortAlongCurve(ReadOnlySpan<Vector3> min, ReadOnlySpan<Vector3> max)
    {
        var extent = Empty;
        List<int> loose = [];
        for (int i = 0; i < min.Length; i++)
        {
            if (min[i].IsFinite() && max[i].IsFinite())
                extent = extent.Including(new Bounds(min[i], max[i]));
            else
                loose.Add(i);
        }

        int finite = min.Length - loose.Count;
        var codes = new uint[finite];
        var order = new int[finite];
        var scale = new Vector3((1 << CurveBits) - 1) / Vector3.Max(extent.Max - extent.Min, new Vector3(float.Epsilon));
        for (int i = 0, next = 0; i < min.Length; i++)
        {
            if (!(min[i].IsFinite() && max[i].IsFinite()))
                continue;
            var cell = Vector3.Clamp(((min[i] + max[i]) / 2 - extent.Min) * scale, Vector3.Zero, new Vector3((1 << CurveBits) - 1));
            (codes[next], order[next]) = (Interleave((uint)cell.X) << 2 | Interleave((uint)cell.Y) << 1 | Interleave((uint)cell.Z), i);
            next++;
        }
        RadixSort(codes, order);
        return (codes, order, [.. loose]);
    }

    /// <summary>Spreads ten bits two places apart.</summary>
    private static uint Interleave(uint bits)
    {
        bits = (bits | bits << 16) & 0x030000FF;
        bits = (bits | bits << 8) & 0x0300F00F;
        bits = (bits | bits << 4) & 0x030C30C3;
        return (bits | bits << 2) & 0x09249249;
    }

    /// <summary>Stable, in three passes of eleven bits, carrying the items along; an odd pass count ends in the buffers.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void RadixSort(uint[] codes, int[] items)
    {
        const int bits = 11, buckets = 1 << bits;
        uint[] fromCodes = codes, toCodes = new uint[codes.Length];
        int[] fromItems = items, toItems = new int[items.Length];
        Span<int> start = stackalloc int[buckets];
        for (int shift = 0; shift < 3 * bits; shift += bits)
        {
            start.Clear();
            foreach (uint code in fromCodes)
                start[(int)(code >> shift) & (buckets - 1)]++;
            for (int bucket = 0, sum = 0; bucket < buckets; bucket++)
                (start[bucket], sum) = (sum, sum + start[bucket]);
            for (int i = 0; i < fromCodes.Length; i++)
            {
                int slot = start[(int)(fromCodes[i] >> shift) & (buckets - 1)]++;
                (toCodes[slot], toItems[slot]) = (fromCodes[i], fromItems[i]);
            }
            (fromCodes, toCodes, fromItems, toItems) = (toCodes, fromCodes, toItems, fromItems);
        }
        fromCodes.CopyTo(codes, 0);
        fromItems.CopyTo(items, 0);
    }

    /// <summary>
    /// Fills the node at <paramref name="slot"/> with a run of sorted items, split where their codes first differ from the
    /// highest bit down, or in the middle once they agree. An inner node's two children follow each other.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Build(
        List<Node> nodes, int slot, uint[] codes, int start, int count, int bit, ReadOnlySpan<Vector3> min, ReadOnlySpan<Vector3> max)
    {
        if (count <= LeafSize)
        {
            var box = Empty;
            foreach (int item in _order.AsSpan(start, count))
                box = box.Including(new Bounds(min[item], max[item]));
            nodes[slot] = new Node(box.Min, box.Max, start, count);
            return;
        }

        int split = start + count / 2;
        for (; bit >= 0; bit--)
        {
            uint mask = 1u << bit;
            if ((codes[start] & mask) != (codes[start + count - 1] & mask))
            {
                split = FirstWithBit(codes, start, count, mask);
                break;
            }
        }

        int children = nodes.Count;
        nodes.Add(default);
        nodes.Add(default);
        Build(nodes, children, codes, start, split - start, bit - 1, min, max);
        Build(nodes, children + 1, codes, split, start + count - split, bit - 1, min, max);
        Node left = nodes[children], right = nodes[children + 1];
        nodes[slot] = new Node(Vector3.Min(left.Min, right.Min), Vector3.Max(left.Max, right.Max), children, 0);
    }

    /// <summary>By bisection: in a sorted run whose ends differ in the bit, the first code that has it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int FirstWithBit(uint[] codes, int start, int count, uint mask)
    {
        int low = start, high = start + count - 1;
        while (low < high)
        {
            int middle = (low + high) / 2;
            (low, high) = (codes[middle] & mask) != 0 ? (low, middle) : (middle + 1, high);
        }
        return low;
    }

    /// <summary>A leaf owns <paramref name="Count"/> items of the order from <paramref name="Start"/>; an inner node has a
    /// count of 0 and its children at <paramref name="Start"/> and the slot after it.</summary>
    private readonly record struct Node(Vector3 Min, Vector3 Max, int Start, int Count);
}
