namespace Velk.Core.Mesh.Topology;

/// <summary>The work that one build may do, its triangulations included. Every charge also polls the token.</summary>
internal sealed class WorkBudget(string exhaustedMessage, CancellationToken token = default)
{
    private const long Limit = 30_000_000;

    private long _count;

    public void Spend(long amount = 1)
    {
        token.ThrowIfCancellationRequested();
        _count += amount;
        if (_count > Limit)
            throw new InvalidOperationException(exhaustedMessage);
    }

    public List<int[]> Triangulate(Double3[] points) => PolygonTriangulator.Triangulate(points, ref _count, true, Limit, token);

    public List<int[]> Triangulate(Double2[] points) => Triangulate(Array.ConvertAll(points, p => new Double3(p.X, p.Y, 0)));
}
