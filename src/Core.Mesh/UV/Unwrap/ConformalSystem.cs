using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Velk.Core.Mesh.UV;

/// <summary>
/// The normal equations of one island's conformal map. With a UV written as the complex number u + iv, a triangle keeps its
/// angles when a weighted sum of its three corners is zero. The normal matrix is then Hermitian, with one entry for each
/// vertex and each edge, which makes a product with it several times cheaper than a pass over the triangles.
/// </summary>
internal sealed class ConformalSystem
{
    private const int MaxIterations = 4096;

    private readonly CutIsland _island;
    private readonly double[] _diagonal;
    private readonly Coupling[] _couplings;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public ConformalSystem(CutIsland island)
    {
        _island = island;
        _diagonal = new double[island.Positions.Count];
        _couplings = new Coupling[island.Edges.Count];
        foreach (var triangle in island.Triangles)
            AddTriangle(triangle);
        if (Array.Exists(_diagonal, entry => entry <= 1e-30))
            throw new InvalidOperationException("保角系统含孤立未知量");
    }

    public double SurfaceArea { get; private set; }

    /// <summary>The UV of every vertex, by conjugate gradients with the diagonal as preconditioner.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Double2[] Solve(ref long work)
    {
        int count = _diagonal.Length;
        Complex[] x = new Complex[count], residual = new Complex[count];
        Complex[] direction = new Complex[count], image = new Complex[count];
        x[_island.Pins.Unit] = Complex.One;
        double error = Residual(x, residual);
        double tolerance = Math.Max(1e-24, 1e-16 * error);
        bool converged = error <= tolerance;
        if (!converged && SolveDirectly(x, ref work))
        {
            // The iterations below polish what rounding left, should that be above the tolerance.
            Spend(ref work);
            converged = Residual(x, residual) <= 4 * tolerance;
        }

        double rz = Redirect(residual, direction, double.PositiveInfinity);
        for (int left = Math.Min(MaxIterations, 4 * 2 * (count - 2)); left > 0 && !converged; left--)
        {
            Spend(ref work);
            Multiply(direction, image);
            double curvature = Dot(direction, image);
            if (curvature is not (> 0 and < double.PositiveInfinity))
                break;
            if (Advance(x, residual, direction, image, rz / curvature) <= tolerance)
            {
                // The running residual drifts, so confirm with the true one and restart from it if need be.
                Spend(ref work);
                converged = Residual(x, residual) <= 4 * tolerance;
                rz = double.PositiveInfinity;
            }
            rz = Redirect(residual, direction, rz);
        }
        return converged
            ? Array.ConvertAll(x, uv => new Double2(uv.Real, uv.Imaginary))
            : throw new InvalidOperationException("保角求解未收敛，请增加切缝或局部重展");
    }

    /// <summary>
    /// Solves for every vertex but the pins at once where that costs no more than the work left; false leaves
    /// <paramref name="x"/> as it was.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool SolveDirectly(Complex[] x, ref long work)
    {
        var (origin, unit) = _island.Pins;
        var unknownOf = new int[x.Length];
        var diagonal = new double[x.Length - 2];
        for (int vertex = 0, unknown = 0; vertex < x.Length; vertex++)
        {
            bool pinned = vertex == origin || vertex == unit;
            unknownOf[vertex] = pinned ? -1 : unknown;
            if (!pinned)
                diagonal[unknown++] = _diagonal[vertex];
        }

        // The pin at 1 moves its column to the right-hand side; the one at 0 adds nothing.
        var rhs = new Complex[diagonal.Length];
        var upper = new List<(int, int, Complex)>(_couplings.Length);
        foreach (var (low, high, weight) in _couplings)
        {
            var (a, b) = (unknownOf[low], unknownOf[high]);
            if (a >= 0 && b >= 0)
                upper.Add((a, b, weight));
            else if (a >= 0 && high == unit)
                rhs[a] -= weight;
            else if (b >= 0 && low == unit)
                rhs[b] -= Complex.Conjugate(weight);
        }

        var factor = EnvelopeCholesky.TryFactor(
            diagonal, CollectionsMarshal.AsSpan(upper), UvConformalUnwrapper.WorkLimit - work, ref work);
        if (factor is null)
            return false;
        factor.Solve(rhs);
        for (int vertex = 0; vertex < x.Length; vertex++)
        {
            if (unknownOf[vertex] >= 0)
                x[vertex] = rhs[unknownOf[vertex]];
        }
        return true;
    }

    private static double Dot(Complex a, Complex b) => a.Real * b.Real + a.Imaginary * b.Imaginary;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static double Dot(Complex[] a, Complex[] b)
    {
        double sum = 0;
        for (int i = 0; i < a.Length; i++)
            sum += Dot(a[i], b[i]);
        return sum;
    }

    // The mixed operators of Complex test for infinities, which is slow in the inner loops.
    private static Complex Times(Complex a, double factor) => new(a.Real * factor, a.Imaginary * factor);

    /// <summary>Steps along the direction and returns the squared length of the new residual.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static double Advance(Complex[] x, Complex[] residual, Complex[] direction, Complex[] image, double step)
    {
        double error = 0;
        for (int i = 0; i < x.Length; i++)
        {
            x[i] += Times(direction[i], step);
            Complex r = residual[i] -= Times(image[i], step);
            error += Dot(r, r);
        }
        return error;
    }

    /// <summary>Turns the direction conjugate to the last; an infinite <paramref name="lastRz"/> forgets that one.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private double Redirect(Complex[] residual, Complex[] direction, double lastRz)
    {
        double rz = 0;
        for (int i = 0; i < residual.Length; i++)
            rz += Dot(residual[i], residual[i]) / _diagonal[i];
        double kept = rz / lastRz;
        for (int i = 0; i < residual.Length; i++)
            direction[i] = Times(residual[i], 1 / _diagonal[i]) + Times(direction[i], kept);
        return rz;
    }

    /// <summary>Writes the true residual of <paramref name="x"/> and returns its squared length.</summary>
    private double Residual(Complex[] x, Complex[] residual)
    {
        Multiply(x, residual);
        foreach (ref var entry in residual.AsSpan())
            entry = -entry;
        return Dot(residual, residual);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Multiply(Complex[] x, Complex[] product)
    {
        for (int i = 0; i < x.Length; i++)
            product[i] = Times(x[i], _diagonal[i]);
        foreach (var (low, high, weight) in _couplings)
        {
            product[low] += weight * x[high];
            product[high] += Complex.Conjugate(weight) * x[low];
        }
        // The pins have no equations, so no step ever moves them.
        product[_island.Pins.Origin] = product[_island.Pins.Unit] = Complex.Zero;
    }

    /// <summary>A product costs one unit for each equation, and a triangle has two.</summary>
    private void Spend(ref long work)
    {
        work += 2 * _island.Triangles.Count;
        if (work > UvConformalUnwrapper.WorkLimit)
            throw new InvalidOperationException("保角展开计算预算已用尽，请局部重展或增加切缝");
    }

    private void AddTriangle(Int3 triangle)
    {
        Double3 origin = _island.Positions[triangle.X];
        Double3 e1 = _island.Positions[triangle.Y] - origin, e2 = _island.Positions[triangle.Z] - origin;
        double x1 = e1.Length(), twiceArea = Double3.Cross(e1, e2).Length();
        if (x1 <= 1e-12 || twiceArea <= 1e-20)
            throw new ArgumentException("保角岛包含退化三角形");
        SurfaceArea += twiceArea / 2;

        // In the triangle's own plane its corners are (0, 0), (x1, 0) and (x2, y2).
        double x2 = Double3.Dot(e1, e2) / x1, y2 = twiceArea / x1, w = 1 / Math.Sqrt(2 * twiceArea);
        ReadOnlySpan<Complex> weights = [new(-y2 * w, (x2 - x1) * w), new(y2 * w, -x2 * w), new(0, x1 * w)];
        for (int k = 0; k < 3; k++)
        {
            _diagonal[triangle[k]] += Dot(weights[k], weights[k]);
            int next = (k + 1) % 3;
            var (low, high) = triangle[k] < triangle[next] ? (k, next) : (next, k);
            ref Coupling coupling = ref _couplings[_island.Edges.IndexOf(EdgeKey.Pack(triangle[k], triangle[next]))];
            coupling = new(triangle[low], triangle[high], coupling.Weight + Complex.Conjugate(weights[low]) * weights[high]);
        }
    }

    /// <summary>The matrix entry in row <paramref name="Low"/> and column <paramref name="High"/>.</summary>
    private readonly record struct Coupling(int Low, int High, Complex Weight);
}
