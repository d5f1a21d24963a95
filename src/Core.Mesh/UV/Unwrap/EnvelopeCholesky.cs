using System.Runtime.CompilerServices;

namespace Velk.Core.Mesh.UV;

/// <summary>
/// A sparse Hermitian positive definite matrix factored as L·Lᴴ over the envelope of each row. The unknowns are renumbered
/// by reverse Cuthill-McKee first, which keeps the envelope of a surface mesh's graph about as wide as the mesh is across,
/// so a direct solve costs far less than conjugate gradients to the same residual.
/// </summary>
internal sealed class EnvelopeCholesky
{
    // Below this share of its own diagonal a pivot has lost every digit, and the system is left to the iterative solver.
    private const double PivotFloor = 1e-13;

    private readonly int[] _position;
    private readonly int[] _first;
    private readonly int[] _rowStart;
    private readonly Complex[] _entries;
    private readonly Complex[] _values;

    private EnvelopeCholesky(int[] position, int[] first)
    {
        (_position, _first) = (position, first);
        _rowStart = new int[first.Length + 1];
        for (int row = 0; row < first.Length; row++)
            _rowStart[row + 1] = _rowStart[row] + row - first[row] + 1;
        _entries = new Complex[_rowStart[^1]];
        _values = new Complex[first.Length];
    }

    /// <summary>
    /// Factors the matrix of <paramref name="diagonal"/> and of the entries above it, <c>matrix[Low, High] = Weight</c>
    /// (each pair once), when that costs at most <paramref name="budget"/> multiply-adds; the cost is added to
    /// <paramref name="work"/>. Null when it would cost more, or when a pivot vanishes.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static EnvelopeCholesky? TryFactor(
        ReadOnlySpan<double> diagonal, ReadOnlySpan<(int Low, int High, Complex Weight)> upper, long budget, ref long work)
    {
        var ends = new int[2 * upper.Length];
        for (int i = 0; i < upper.Length; i++)
            (ends[2 * i], ends[2 * i + 1]) = (upper[i].Low, upper[i].High);
        var endsOfVertex = new Buckets(ends, diagonal.Length);
        int[] position = ReverseCuthillMcKee(ends, endsOfVertex);

        var first = new int[diagonal.Length];
        for (int row = 0; row < first.Length; row++)
            first[row] = row;
        foreach (var (low, high, _) in upper)
        {
            var (a, b) = (position[low], position[high]);
            first[Math.Max(a, b)] = Math.Min(first[Math.Max(a, b)], Math.Min(a, b));
        }
        long cost = Cost(first);
        if (cost > budget)
            return null;
        work += cost;

        var factor = new EnvelopeCholesky(position, first);
        for (int vertex = 0; vertex < diagonal.Length; vertex++)
            factor.Entry(position[vertex], position[vertex]) = diagonal[vertex];
        foreach (var (low, high, weight) in upper)
        {
            var (a, b) = (position[low], position[high]);
            factor.Entry(Math.Max(a, b), Math.Min(a, b)) = a > b ? weight : Complex.Conjugate(weight);
        }
        return factor.Factor() ? factor : null;
    }

    /// <summary>Overwrites <paramref name="values"/>, the right-hand side, with the solution.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Solve(Complex[] values)
    {
        for (int vertex = 0; vertex < values.Length; vertex++)
            _values[_position[vertex]] = values[vertex];
        ForwardAndBack(_values);
        for (int vertex = 0; vertex < values.Length; vertex++)
            values[vertex] = _values[_position[vertex]];
    }

    private ref Complex Entry(int row, int column) => ref _entries[_rowStart[row] + column - _first[row]];

    /// <summary>Multiply-adds of the factoring and of one solve.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static long Cost(int[] first)
    {
        long cost = 0;
        for (int row = 0; row < first.Length; row++)
        {
            for (int column = first[row]; column < row; column++)
                cost += column - Math.Max(first[row], first[column]);
            cost += 3L * (row - first[row] + 1);
        }
        return cost;
    }

    /// <summary>
    /// The new number of each vertex: breadth first from a vertex of least degree, neighbours by rising degree, reversed.
    /// Each part of a graph in pieces is numbered on its own.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int[] ReverseCuthillMcKee(int[] ends, Buckets endsOfVertex)
    {
        int count = endsOfVertex.Count;
        var order = new int[count];
        var placed = new bool[count];
        List<int> neighbours = [];
        Comparison<int> byDegree = (a, b) => endsOfVertex[a].Length.CompareTo(endsOfVertex[b].Length);
        int done = 0;
        while (done < count)
        {
            int start = -1;
            for (int vertex = 0; vertex < count; vertex++)
            {
                if (!placed[vertex] && (start < 0 || endsOfVertex[vertex].Length < endsOfVertex[start].Length))
                    start = vertex;
            }
            (order[done++], placed[start]) = (start, true);
            for (int next = done - 1; next < done; next++)
            {
                neighbours.Clear();
                foreach (int end in endsOfVertex[order[next]])
                {
                    int neighbour = ends[end ^ 1];
                    if (!placed[neighbour])
                    {
                        placed[neighbour] = true;
                        neighbours.Add(neighbour);
                    }
                }
                neighbours.Sort(byDegree);
                foreach (int neighbour in neighbours)
                    order[done++] = neighbour;
            }
        }

        var position = new int[count];
        for (int i = 0; i < count; i++)
            position[order[i]] = count - 1 - i;
        return position;
    }

    /// <summary>Row by row: each entry left of the diagonal, then the diagonal from what is left of it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool Factor()
    {
        Span<Complex> all = _entries;
        for (int row = 0; row < _first.Length; row++)
        {
            int start = _first[row];
            var own = all.Slice(_rowStart[row], row - start + 1);
            for (int column = start; column < row; column++)
            {
                int from = Math.Max(start, _first[column]);
                var mine = own.Slice(from - start, column - from);
                var theirs = all.Slice(_rowStart[column] + from - _first[column], column - from);
                double re = own[column - start].Real, im = own[column - start].Imaginary;
                for (int k = 0; k < mine.Length; k++)
                {
                    // Minus a times conj(b).
                    Complex a = mine[k], b = theirs[k];
                    re -= a.Real * b.Real + a.Imaginary * b.Imaginary;
                    im -= a.Imaginary * b.Real - a.Real * b.Imaginary;
                }
                double pivot = all[_rowStart[column + 1] - 1].Real;
                own[column - start] = new Complex(re / pivot, im / pivot);
            }

            double diagonal = own[^1].Real, left = diagonal;
            for (int k = 0; k < own.Length - 1; k++)
                left -= own[k].Real * own[k].Real + own[k].Imaginary * own[k].Imaginary;
            if (!(left > PivotFloor * diagonal && left < double.PositiveInfinity))
                return false;
            own[^1] = new Complex(Math.Sqrt(left), 0);
        }
        return true;
    }

    /// <summary>Solves L·y = b, then Lᴴ·x = y, in place.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void ForwardAndBack(Span<Complex> values)
    {
        ReadOnlySpan<Complex> all = _entries;
        for (int row = 0; row < values.Length; row++)
        {
            var own = all.Slice(_rowStart[row], row - _first[row] + 1);
            var earlier = values.Slice(_first[row], own.Length - 1);
            double re = values[row].Real, im = values[row].Imaginary;
            for (int k = 0; k < earlier.Length; k++)
            {
                Complex l = own[k], y = earlier[k];
                re -= l.Real * y.Real - l.Imaginary * y.Imaginary;
                im -= l.Real * y.Imaginary + l.Imaginary * y.Real;
            }
            values[row] = new Complex(re / own[^1].Real, im / own[^1].Real);
        }
        for (int row = values.Length - 1; row >= 0; row--)
        {
            var own = all.Slice(_rowStart[row], row - _first[row] + 1);
            var earlier = values.Slice(_first[row], own.Length - 1);
            Complex x = values[row] = new Complex(values[row].Real / own[^1].Real, values[row].Imaginary / own[^1].Real);
            for (int k = 0; k < earlier.Length; k++)
            {
                // Minus conj(l) times x.
                Complex l = own[k];
                earlier[k] = new Complex(
                    earlier[k].Real - (l.Real * x.Real + l.Imaginary * x.Imaginary),
                    earlier[k].Imaginary - (l.Real * x.Imaginary - l.Imaginary * x.Real));
            }
        }
    }
}
