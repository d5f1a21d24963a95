using Velk.Core.Mesh.Topology;
using Velk.Core.Mesh.Undo;

namespace Velk.Core.Mesh;

/// <summary>Splits every face that holds two vertices as non-adjacent corners along their diagonal.</summary>
/// <remarks>Requires two different vertices of the mesh that share a face without being neighbours in it.</remarks>
/// <exception cref="ArgumentException">The vertices are the same ("顶点连接要求两个不同顶点").</exception>
/// <exception cref="InvalidOperationException">A bad vertex, no shared face, or already connected: the text of <see cref="Topology.Connect.RejectText"/>.</exception>
public sealed class ConnectCommand : TopologyCommandBase
{
    private readonly int _vA;
    private readonly int _vB;

    public ConnectCommand(Guid targetGuid, int vA, int vB) : base(targetGuid)
    {
        Connect.RequireDistinct(vA, vB);
        (_vA, _vB) = (vA, vB);
    }

    public override UndoCommandType CommandType => UndoCommandType.TopologyConnectVertices;
    public int SplitCount { get; private set; }

    public override void Execute(EditablePoly poly)
    {
        ArgumentNullException.ThrowIfNull(poly);
        SnapshotAllFaces(poly);
        SplitCount = Connect.ConnectVertices(poly, _vA, _vB).SplitCount;
    }

    public override void Revert(EditablePoly poly)
    {
        ArgumentNullException.ThrowIfNull(poly);
        RestoreAllFaces(poly);
    }
}
