using System.Runtime.CompilerServices;

namespace Velk.Core.Mesh;

/// <summary>Disjoint sets over an array of parent links.</summary>
public static class UnionFind
{
    /// <summary>Parent links with every item in a set of its own.</summary>
    public static int[] Create(int count)
    {
        var parent = new int[count];
        Reset(parent);
        return parent;
    }

    public static void Reset(Span<int> parent)
    {
        for (int i = 0; i < parent.Length; i++)
            parent[i] = i;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int Find(Span<int> parent, int i)
    {
        while (parent[i] != i)
            i = parent[i] = parent[parent[i]];
        return i;
    }

    /// <summary>Links the root of <paramref name="b"/> under the root of <paramref name="a"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Union(Span<int> parent, int a, int b)
    {
        int rootA = Find(parent, a);
        parent[Find(parent, b)] = rootA;
    }

    /// <summary>A set number for every item; sets are numbered from 0 in the order of their first item.</summary>
    public static int[] NumberSets(Span<int> parent, out int setCount)
    {
        var numbers = new int[parent.Length];
        setCount = NumberSets(parent, numbers);
        return numbers;
    }

    /// <summary>Writes each item's set number and returns how many sets there are.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int NumberSets(Span<int> parent, Span<int> numbers)
    {
        int count = 0;
        numbers.Fill(-1);
        for (int i = 0; i < parent.Length; i++)
        {
            int root = Find(parent, i);
            if (numbers[root] < 0)
                numbers[root] = count++;
            numbers[i] = numbers[root];
        }
        return count;
    }
}
