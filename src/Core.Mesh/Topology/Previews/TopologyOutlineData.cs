/*
 * Collects each edge of the previewed faces once and turns it into two endpoint positions for line
 * drawing. Build takes its faces and checked loops from the base class, gathers edge keys, sorts
 * them, then looks up positions, so the result does not depend on face order. The base constructor
 * adds indices and bounds.
 */
namespace Velk.Core.Mesh.Topology;

/// <summary>The distinct edges of a candidate's changed and added faces, as a line list in ascending key order.</summary>
public sealed class TopologyOutlineData : TopologyPreviewData
{
    public const int MaxEdges = 32_768;

    private TopologyOutlineData(Vector3[] positions)
        : base(positions, "候选显示范围超出数值精度，请调整对象尺寸")
    {
    }

    public int EdgeCount => Positions.Length / 2;

    public static TopologyOutlineData Build(
        EditablePoly candidate, IReadOnlyList<int> changedFaces, int originalFaceCount,
        CancellationToken cancellationToken = default)
    {
        cancellationToken.ThrowIfCancellationRequested();
        var edges = new EdgeIndex();
        foreach (int face in PreviewedFaces(candidate, changedFaces, originalFaceCount, "候选轮廓参数无效"))
        {
            cancellationToken.ThrowIfCancellationRequested();
            var loop = CheckedLoop(candidate, face, "候选顶点索引无效");
            for (int corner = 0; corner < loop.Length; corner++)
            {
                // An edge shared by two faces gets its existing index back, so only distinct edges
                // count: the 32,769th would get index 32,768 and is refused.
                if (edges.GetOrAdd(EdgeKey.OfCorner(loop, corner)) >= MaxEdges)
                    throw new InvalidOperationException("候选轮廓超过32768条边，请缩小预览选区；仍可直接应用");
            }
        }

        long[] keys = edges.Keys.ToArray();
        Array.Sort(keys);
        var positions = new Vector3[2 * keys.Length];
        for (int edge = 0; edge < keys.Length; edge++)
        {
            positions[2 * edge] = candidate.GetPosition(EdgeKey.Min(keys[edge]));
            positions[2 * edge + 1] = candidate.GetPosition(EdgeKey.Max(keys[edge]));
        }
        // Checked before the constructor, so a NaN or infinite coordinate is reported as a bad
        // argument rather than as a range failure of the bounds.
        if (!Array.TrueForAll(positions, VectorMath.IsFinite))
            throw new ArgumentException("候选轮廓含非有限坐标");
        cancellationToken.ThrowIfCancellationRequested();
        return new TopologyOutlineData(positions);
    }
}
