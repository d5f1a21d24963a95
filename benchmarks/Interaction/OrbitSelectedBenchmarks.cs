using BenchmarkDotNet.Attributes;
using Velk.App.UI;
using Velk.Core.Mesh;

namespace Velk.Benchmarks;

/// <summary>
/// Orbiting a sphere of 1,000,000 triangles with every element of one level selected, chosen as the user does (the level's
/// button, then 全选), so that each frame as the window draws it carries the highlight of the whole dense mesh.
/// </summary>
public class OrbitSelectedBenchmarks : StudioOrbitBenchmarks
{
    [Params(SubObjectLevel.Vertex, SubObjectLevel.Edge, SubObjectLevel.Face)]
    public SubObjectLevel Level { get; set; }

    [GlobalSetup]
    public void SelectEverythingAndPressOnTheCanvas()
    {
        var poly = ShowSphereAlone(1_000_000).Poly!;
        Click(Level switch
        {
            SubObjectLevel.Vertex => "btn-vertex",
            SubObjectLevel.Edge => "btn-edge",
            _ => "btn-face",
        });
        Click("sel-all");
        int everything = Level switch
        {
            SubObjectLevel.Vertex => poly.VertexCount,
            SubObjectLevel.Edge => poly.EdgeCount,
            _ => poly.FaceCount,
        };
        var selection = Test.World.Find<SceneViewport>()!.Selection;
        Check.That(selection.ActiveLevel == Level && selection.Count == everything, "Not everything was selected.");
        PressOnEmptyCanvas();
    }

    // The highlight of a whole dense mesh, which must not turn orbiting into a slide show.
    [Benchmark(Description = "Orbit frame, 1M triangles, everything selected, as the window draws it (16 ms)")]
    public bool Orbit() => OrbitFrame();
}
