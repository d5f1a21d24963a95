using Velk.App.Scene;
using Velk.Core.Mesh;

namespace Velk.Soak;

/// <summary>A copy of what undo and saving must both get right about an object.</summary>
internal sealed record ObjectState(Vector3[] Transform, Vector3[] Positions, int[] Corners, Vector2[] Uvs, long[] Seams)
{
    // A move is undone by moving back, which rounds in proportion to the farthest the mesh has been.
    private const float Rounding = 1e-4f;

    public static ObjectState Of(SceneObject obj)
    {
        var poly = obj.Poly ?? new EditablePoly();
        return new(
            [obj.PositionVector, obj.RotEulerVector, obj.ScaleVector], [.. poly.Positions], [.. poly.CornerVertices],
            [.. poly.CornerUvs], [.. (obj.SeamsOrNull?.Snapshot() ?? []).Order()]);
    }

    /// <summary>The first thing that differs, or null.</summary>
    public string? DifferenceFrom(ObjectState other) =>
        Compare("faces", Corners, other.Corners) ?? Compare("vertices", Positions, other.Positions, AreNear)
        ?? Compare("transform", Transform, other.Transform, AreNear) ?? Compare("UVs", Uvs, other.Uvs)
        ?? Compare("seams", Seams, other.Seams);

    private static bool AreNear(Vector3 a, Vector3 b) => a == b || Vector3.Distance(a, b) <= Rounding * (1 + a.Length());

    private static string? Compare<T>(string what, T[] expected, T[] actual, Func<T, T, bool>? alike = null)
    {
        if (expected.Length != actual.Length)
            return $"{what}: {actual.Length} entries, not {expected.Length}";
        alike ??= EqualityComparer<T>.Default.Equals;
        return expected.Zip(actual)
            .Where(pair => !alike(pair.First, pair.Second))
            .Select(pair => $"{what}: {pair.Second}, not {pair.First}")
            .FirstOrDefault();
    }
}
