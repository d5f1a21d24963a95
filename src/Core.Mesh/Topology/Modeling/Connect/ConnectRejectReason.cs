/*
 * Tells why two vertices cannot be connected, or None if they can.
 */
namespace Velk.Core.Mesh.Topology;

public enum ConnectRejectReason : byte
{
    None,
    InvalidVertex,
    NoSharedFace,
    AlreadyConnected,
}
