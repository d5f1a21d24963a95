/*
 * Names kinds of mesh edit in one byte, numbered from zero by position.
 */
namespace Velk.Core.Mesh.Topology;

public enum TopologyOp : byte
{
    MoveVertices,
    FlipFaces,
    DeleteFaces,
    Extrude,
    ChamferEdge,
    WeldVerts,
    KnifeCut,
    LoopCut,
    SetSmoothingGroup,
    CapBorder,
    SeparateElement,
    ImportAll,
}
