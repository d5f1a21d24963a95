/*
 * Tells the two UV directions apart, stored in one byte.
 */
namespace Velk.Core.Mesh.UV;

public enum UvAxis : byte
{
    U,
    V,
}
