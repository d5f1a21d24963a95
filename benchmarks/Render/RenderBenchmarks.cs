/*
 * Times subdivision on plain sheets and on the packaged robot, and the building of a display mesh
 * from the result. The source meshes are made once, as fields, outside the measured calls.
 */
using BenchmarkDotNet.Attributes;
using Velk.App.Render;
using Velk.Core.Mesh;
using Velk.Core.Mesh.Subdivide;
using Velk.Platform.Graphics;
using Velk.Platform.Storage;

namespace Velk.Benchmarks;

public class RenderBenchmarks
{
    /// <summary>
    /// 100 by 100 quads; each level turns a quad into four, so two levels give 160,000.
    /// </summary>
    private readonly EditablePoly _quads10K = Meshes.Sheet(100, 100);
    private readonly EditablePoly _quads50K = Meshes.Sheet(250, 200);
    private readonly RenderMesh _mesh = new();

    // Split at its UV seams and hard edges, as the file delivers it, so that the seams are joined at every level.
    private readonly EditablePoly _robot = ImportedModel.Build(
            File.ReadAllBytes(Path.Combine(AppFolders.PackagedAssets, "models", "DefaultModels", "korvane_robot.glb")), "robot",
            CancellationToken.None)
        .Parts[0].Poly!;

    [Benchmark(Description = "Subdivide 10k quads twice (25 ms)")]
    public SubdivMesh SubdivideTwice() => SubdivJobBridge.Subdivide(_quads10K, 2);

    [Benchmark(Description = "Subdivide the default robot to 270k quads (150 ms)")]
    public SubdivMesh SubdivideRobot() => SubdivJobBridge.Subdivide(_robot, 3);

    /// <summary>
    /// 250 by 200 quads make 50,000, and two levels multiply them by 16 to 800,000. Every call
    /// fills the same render mesh.
    /// </summary>
    [Benchmark(Description = "Subdivide to 800k quads with normals and UVs, ready to upload (400 ms)")]
    public void BuildLargestDisplayMesh() =>
        SubdivMeshBuilder.Build(SubdivJobBridge.Subdivide(_quads50K, 2), _mesh, SubdivNormalMode.GeometricRecalc);
}
