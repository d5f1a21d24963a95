namespace Velk.Core.Mesh.Topology;

/// <summary>
/// Finds the welded vertex near a point among the 27 tolerance-sized cells around it. Cells are hashed in blocks of 8 a side,
/// so that a search reads about two chains rather than 27.
/// </summary>
/// <param name="welded">The welded positions, which the caller fills as ids are handed out.</param>
internal sealed class WeldGrid(Vector3[] welded, float tolerance)
{
    private const int BlockShift = 3;

    // Keeps the coordinate planes, on which many vertices lie, in the middle of a block.
    private const long BlockOffset = 4;

    // Chains hold id + 1, so that zeroed memory is an empty table.
    private readonly int[] _heads = new int[BitOperations.RoundUpToPowerOf2((uint)welded.Length * 2 + 1)];
    private readonly int[] _next = new int[welded.Length];

    /// <summary>How many welded vertices the searches so far have looked at.</summary>
    internal long Probes { get; private set; }

    /// <summary>The id of the vertex within tolerance, or else <paramref name="newId"/>, which is then entered.</summary>
    public int FindOrAdd(Vector3 p, int newId)
    {
        if (!p.IsFinite())
            return newId;
        var cell = CellOf(p);
        (int Order, int Id) best = (int.MaxValue, newId);
        for (long x = BlockOf(cell.X - 1L); x <= BlockOf(cell.X + 1L); x++)
        {
            for (long y = BlockOf(cell.Y - 1L); y <= BlockOf(cell.Y + 1L); y++)
            {
                for (long z = BlockOf(cell.Z - 1L); z <= BlockOf(cell.Z + 1L); z++)
                    SearchChain(HeadOf(x, y, z), p, cell, ref best);
            }
        }
        if (best.Id == newId)
        {
            ref int head = ref HeadOf(BlockOf(cell.X), BlockOf(cell.Y), BlockOf(cell.Z));
            _next[newId] = head;
            head = newId + 1;
        }
        return best.Id;
    }

    // Of several matches the one in the first cell by x, y, z wins, and within a cell the oldest.
    private void SearchChain(int head, Vector3 p, Int3 cell, ref (int Order, int Id) best)
    {
        for (int id = head - 1; id >= 0; id = _next[id] - 1)
        {
            Probes++;
            var offset = p - welded[id];
            if (VectorMath.Dot(offset, offset) > tolerance * tolerance)
                continue;
            var other = CellOf(welded[id]);
            int x = other.X - cell.X + 1, y = other.Y - cell.Y + 1, z = other.Z - cell.Z + 1;
            if ((uint)x > 2 || (uint)y > 2 || (uint)z > 2)
                continue;
            var match = (9 * x + 3 * y + z, id);
            if (match.CompareTo(best) < 0)
                best = match;
        }
    }

    private Int3 CellOf(Vector3 p) =>
        new((int)MathF.Floor(p.X / tolerance), (int)MathF.Floor(p.Y / tolerance), (int)MathF.Floor(p.Z / tolerance));

    private static long BlockOf(long cell) => (cell + BlockOffset) >> BlockShift;

    // The three coordinates go to the seeded hash apart: any fixed sum of them has whole lines of blocks that a crafted file
    // can put into one chain.
    private ref int HeadOf(long x, long y, long z) => ref _heads[HashCode.Combine(x, y, z) & (_heads.Length - 1)];
}
