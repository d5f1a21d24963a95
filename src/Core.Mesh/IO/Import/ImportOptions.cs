using Velk.Core.Mesh.Topology;

namespace Velk.Core.Mesh.IO;

/// <param name="MergeAngleDeg">Below this angle neighbouring triangles merge into one n-gon.</param>
/// <param name="AutoSmoothAngleDeg">Below this angle neighbouring faces share a smoothing group.</param>
/// <param name="KeepOriginalUv">Keep the source's UVs.</param>
/// <param name="PreserveOriginalTopology">One face for each triangle; the two angles then play no part.</param>
public readonly record struct ImportOptions(
    float MergeAngleDeg, float AutoSmoothAngleDeg, bool KeepOriginalUv, bool PreserveOriginalTopology)
{
    public static ImportOptions Default => new(30, 30, true, true);

    public static ImportPipeline.ImportStats Import(
        EditablePoly target, ReadOnlySpan<Vector3> positions, ReadOnlySpan<Int3> triangles, ReadOnlySpan<Vector3> normals,
        ReadOnlySpan<Vector2> uvs, in ImportOptions options) => options.PreserveOriginalTopology
        ? SourceMeshImport.Import(target, positions, triangles, normals, uvs)
        : ImportPipeline.Import(target, positions, triangles, normals, uvs, options.MergeAngleDeg, options.AutoSmoothAngleDeg);
}
