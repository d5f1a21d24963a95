/*
 * Names the kinds of mesh part, with Object as the default.
 */
namespace Velk.Core.Mesh;

public enum SubObjectLevel : byte
{
    Object,
    Vertex,
    Edge,
    Face,
    Border,
    Element,
}
