/*
 * Starts the studio, writes a project of 5,000 one-triangle objects with A3dService, then times
 * opening and saving it through the studio's project controller. Both benchmarks share one path,
 * so each Save overwrites the file that Open reads.
 */
using BenchmarkDotNet.Attributes;
using Velk.App.Scene;
using Velk.App.UI;
using Velk.Core.Mesh;
using Velk.Studio;

namespace Velk.Benchmarks;

/// <summary>A project of 5,000 objects of one triangle each, opened and saved in the running studio.</summary>
public class ManyObjectsBenchmarks : HostedBenchmarks
{
    private const int Objects = 5000;

    private string _path = "";
    private ProjectIOController _project = null!;

    [GlobalSetup]
    public void Setup()
    {
        StartScene.Build(Test.Host);
        Test.StepUntil(() => Test.World.Find<SceneRoot>()?.Doc.Current is { HasPaint: true });
        _project = Test.World.Find<ProjectIOController>()!;
        _path = Path.Combine(Test.Host.Folders.Temp, "many.a3d");
        var doc = new SceneDocument();
        for (int i = 0; i < Objects; i++)
        {
            var poly = new EditablePoly();
            // Triangle i spans x from i to i + 1, so the objects stand side by side.
            poly.AddVertices([new(i, 0, 0), new(i + 1, 0, 0), new(i, 1, 0)]);
            poly.AddFace([0, 1, 2]);
            doc.AddMesh(poly, "三角");
        }
        A3dService.Save(doc, _path, null);
        // Opening here leaves the 5,000 objects loaded, so Save has them to write even when the
        // Open benchmark has not run.
        Open();
    }

    [Benchmark(Description = "Open 5,000 objects and draw them (2000 ms)")]
    public void Open()
    {
        Check.That(_project.OpenFromPathForTest(_path), "The project did not open.");
        Test.Step();
    }

    [Benchmark(Description = "Save 5,000 objects (1000 ms)")]
    public void Save() => Check.That(_project.SaveToPathForTest(_path), "The project was not saved.");
}
