using Velk.Core.Mesh.Topology;
using Velk.Core.Mesh.Undo;

namespace Velk.Core.Mesh;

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
