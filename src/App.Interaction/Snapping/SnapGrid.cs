using Velk.Core.Mesh;
using Velk.Platform;

namespace Velk.App.Interaction;

/// <summary>Snap candidates filed by the screen cells they cover, so that a query looks only near the pointer.</summary>
internal sealed class SnapGrid(SnapView view)
{
    private const int TargetCellSize = 64;
    private const int TargetIndexBudget = 1_000_000;
    private const int LargeTargetCells = 256;
    private const int LargeTargetBudget = 4096;

    private readonly Dictionary<(int X, int Y), List<SnapPrimitive>> _cells = [];
    private readonly List<(SnapPrimitive Primitive, Rect Box)> _largeTargets = [];
    private int _insertions;

    /// <summary>Files what can be seen of a primitive. False only when the grid is over its budget.</summary>
    public bool TryAdd(SnapPrimitive primitive)
    {
        if (!TryScreenBox(primitive, out var min, out var max))
            return true;

        var (first, last) = (CellOf(min), CellOf(max));
        var cellCount = (last.X - first.X + 1) * (last.Y - first.Y + 1);
        if (cellCount > LargeTargetCells)
        {
            _largeTargets.Add((primitive, new Rect(min, max - min)));
            return _largeTargets.Count <= LargeTargetBudget;
        }

        for (var x = first.X; x <= last.X; x++)
        {
            for (var y = first.Y; y <= last.Y; y++)
            {
                if (!_cells.TryGetValue((x, y), out var cell))
                    _cells[(x, y)] = cell = [];
                cell.Add(primitive);
            }
        }
        return (_insertions += cellCount) <= TargetIndexBudget;
    }

    /// <summary>
    /// Everything filed within the radius of a point. A primitive that covers several cells comes more than once.
    /// </summary>
    public IEnumerable<SnapPrimitive> Near(Vector2 screen, float radius)
    {
        var (first, last) = (CellOf(screen - new Vector2(radius)), CellOf(screen + new Vector2(radius)));
        for (var x = first.X; x <= last.X; x++)
        {
            for (var y = first.Y; y <= last.Y; y++)
            {
                foreach (var primitive in _cells.GetValueOrDefault((x, y)) ?? [])
                    yield return primitive;
            }
        }

        foreach (var (primitive, box) in _largeTargets)
        {
            if (box.Inflate(radius).Contains(screen))
                yield return primitive;
        }
    }

    private static (int X, int Y) CellOf(Vector2 screen) =>
        ((int)MathF.Floor(screen.X / TargetCellSize), (int)MathF.Floor(screen.Y / TargetCellSize));

    /// <summary>The corners of a triangle clipped to the depth range are the ends of its clipped sides.</summary>
    private bool TryScreenBox(SnapPrimitive primitive, out Vector2 min, out Vector2 max)
    {
        (min, max) = (Vector2.PositiveInfinity, Vector2.NegativeInfinity);
        ReadOnlySpan<Vector3> corners = [primitive.A, primitive.B, primitive.C];
        for (var side = 0; side < (primitive.Kind == SnapKind.Face ? 3 : 1); side++)
        {
            Vector3 from = corners[side], to = corners[(side + 1) % 3];
            if (!from.IsFinite() || !to.IsFinite())
                return false;
            if (!view.ClipToDepth(ref from, ref to))
                continue;
            Vector2 a = view.Project(from).AsVector2(), b = view.Project(to).AsVector2();
            (min, max) = (Vector2.Min(min, Vector2.Min(a, b)), Vector2.Max(max, Vector2.Max(a, b)));
        }

        (min, max) = (Vector2.Max(min, view.Rect.Position), Vector2.Min(max, view.Rect.Max));
        return min.X <= max.X && min.Y <= max.Y;
    }
}
