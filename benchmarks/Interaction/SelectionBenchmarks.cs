/*
 * Times picking and lassoing on one torus, once for each sub-object level. The class is itself the
 * viewport context that it hands to the projection, so the camera and the current object it
 * exposes are put in place before the projection and the lasso are built. Setup then runs one pick
 * and one lasso and fails unless both hit something, so that a miss can't pass for a fast result.
 */
using BenchmarkDotNet.Attributes;
using Velk.App.Interaction;
using Velk.App.Scene;
using Velk.Core.Mesh;
using Velk.Core.Mesh.Topology;
using Velk.Platform.Graphics;

namespace Velk.Benchmarks;

/// <summary>
/// A turned torus of 50,000 triangles that fills most of the view, and a lasso of the greatest length around it.
/// </summary>
public class SelectionBenchmarks : HostedBenchmarks, IViewportContext
{
    private readonly SelectionSet _selection = new();
    private SelectionProjection _projection = null!;
    private LassoSelector _lasso = null!;
    private Vector2 _onModel;
    private Vector2[] _stroke = [];

    [Params(SubObjectLevel.Vertex, SubObjectLevel.Edge, SubObjectLevel.Face)]
    public SubObjectLevel Level { get; set; }

    public Camera? ViewportCamera { get; private set; }

    public SceneDocument Document { get; } = new();

    public EditablePoly? CurrentPoly => Document.Current?.Poly;

    public bool PaintModeOpen => false;

    /// <summary>
    /// A toast would mean that the interaction complained, so it ends the run instead of going
    /// unseen.
    /// </summary>
    public void ShowToast(string message, bool error) => throw new InvalidOperationException(message);

    [GlobalSetup]
    public void Setup()
    {
        ViewportCamera = Test.Add<Camera>();
        ViewportCamera.Node.Position = new Vector3(0, 0, -5);
        var torus = Document.AddMesh(Meshes.Torus(25_000));
        torus.SetTransform(default, new Vector3(-60, 20, 0), Vector3.One);
        Document.SetCurrent(torus);

        _projection = new SelectionProjection(this);
        _lasso = new LassoSelector(_selection, _projection);
        // The lasso is given no level of its own; it works on this selection, whose level must
        // therefore match the one that Pick passes.
        _selection.SetLevel(Level);
        _onModel = _projection.LocalTransformCamera.WorldToScreen(new Vector3(1.6f, 0, 0));
        _stroke = [.. Enumerable.Range(0, LassoSelector.MaxStrokePoints).Select(WavyCircle)];
        Check.That(
            MeshTriangulation.Get(torus.Poly!).TriangleCount == 50_000 && Pick().IsValid && Lasso() > 0,
            "The scene does not exercise what is measured.");
    }

    [Benchmark(Description = "Pick in 50k triangles (2 ms)")]
    public PickResult Pick() => _projection.Pick(_onModel, Level, ignoreBackface: true);

    [Benchmark(Description = "First pick after an edit of 50k triangles (2 ms)")]
    public PickResult PickWithoutCache()
    {
        // Drops what earlier picks cached for this poly, so that the next one pays for building it
        // again.
        PickingSystem.ReleaseCache(CurrentPoly);
        return Pick();
    }

    [Benchmark(Description = "Lasso around 50k triangles (15 ms)")]
    public int Lasso()
    {
        _lasso.BeginStroke(_stroke[0]);
        foreach (var point in _stroke)
            _lasso.ExtendStroke(point);
        return _lasso.EndStroke();
    }

    private Vector2 WavyCircle(int index)
    {
        // The points make one turn, stopping a step short of the start, at a radius of 330 to 390
        // pixels. Index 0 lies 360 pixels right of the view's centre.
        var (sin, cos) = MathF.SinCos(index * MathF.Tau / LassoSelector.MaxStrokePoints);
        return ViewportCamera!.PixelRect.Center + new Vector2(cos, sin) * (360 + 30 * MathF.Sin(index * 0.2f));
    }
}
