using System.Runtime.InteropServices;

namespace Velk.Core.Mesh.Topology;

/// <param name="OrigToWelded">The welded vertex of every input position.</param>
/// <param name="WeldedPositions">The position of each welded vertex, which is that of its first member.</param>
public sealed record WeldResult(int[] OrigToWelded, Vector3[] WeldedPositions)
{
    public int WeldedCount => WeldedPositions.Length;
}

/// <summary>
/// Merges positions by distance. Distances are measured to a welded vertex's first member, so welding does not chain.
/// </summary>
public static class VertexWeld
{
    public static WeldResult Weld(Vector3[] positions, float tolerance) => Weld(positions, positions?.Length ?? 0, tolerance);

    public static WeldResult Weld(Vector3[]? positions, int count, float tolerance)
    {
        ArgumentNullException.ThrowIfNull(positions);
        ArgumentOutOfRangeException.ThrowIfGreaterThan((uint)count, (uint)positions.Length, nameof(count));
        return Weld(positions.AsSpan(0, count), tolerance);
    }

    public static WeldResult Weld(ReadOnlySpan<Vector3> positions, float tolerance)
    {
        if (!(tolerance >= 0))
            throw new ArgumentOutOfRangeException(nameof(tolerance));
        var ids = new int[positions.Length];
        var welded = new Vector3[positions.Length];
        var grid = tolerance > 0 ? new WeldGrid(welded, tolerance) : null;
        var exact = new Dictionary<Vector3, int>(grid is null ? positions.Length : 0);
        int count = 0;
        for (int i = 0; i < positions.Length; i++)
        {
            ids[i] = grid?.FindOrAdd(positions[i], count) ?? FindOrAddExact(exact, positions[i], count);
            if (ids[i] == count)
                welded[count++] = positions[i];
        }
        return new WeldResult(ids, Cut(welded, count));
    }

    /// <summary>The first <paramref name="len"/> entries; the array itself when that is all of it.</summary>
    public static T[] Cut<T>(T[] src, int len) => src.Length == len ? src : src[..len];

    private static int FindOrAddExact(Dictionary<Vector3, int> ids, Vector3 position, int newId)
    {
        // A dictionary would match NaN with NaN.
        if (float.IsNaN(position.X) || float.IsNaN(position.Y) || float.IsNaN(position.Z))
            return newId;
        ref int id = ref CollectionsMarshal.GetValueRefOrAddDefault(ids, position, out bool exists);
        return exists ? id : id = newId;
    }
}
