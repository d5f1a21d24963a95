/*
 * Picks the formula in UvTransformMath.Apply, which mirrors for anything but Rotate or Scale.
 */
namespace Velk.Core.Mesh.UV;

public enum UvTransformKind : byte
{
    Rotate,
    Scale,
    Mirror,
}
