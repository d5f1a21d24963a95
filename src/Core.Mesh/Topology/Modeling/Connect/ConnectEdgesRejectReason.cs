/*
 * Tells why selected edges cannot be connected, or None if they can.
 */
namespace Velk.Core.Mesh.Topology;

public enum ConnectEdgesRejectReason : byte
{
    None,
    TooFewEdges,
    NonManifoldSkipped,
    NoSharedFace,
}
