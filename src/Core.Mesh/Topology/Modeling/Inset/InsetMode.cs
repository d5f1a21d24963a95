/*
 * Selects whether neighbouring faces shrink as one patch or each separately.
 */
namespace Velk.Core.Mesh.Topology;

public enum InsetMode : byte
{
    Group,
    ByPolygon,
}
