/*
 * Keys the sets of faces that UvQualityReport fills during an analysis.
 */
namespace Velk.Core.Mesh.UV;

public enum UvQualityKind
{
    Missing,
    Invalid,
    Degenerate,
    Mirrored,
    Folded,
    Stretch,
    Overlap,
    Outside,
    Skipped,
    NonPlanar,
}
