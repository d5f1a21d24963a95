/*
 * Runs a fixed workload on the device and logs the timings. OnStart imports a bumpy sphere into
 * _poly, builds _mesh from it, aims the main camera and calibrates subdivision, in that order,
 * since each measurement needs the mesh before it. OnUpdate then counts frames and, at intervals,
 * times a round of picks against the same _poly. The component owns both meshes until it is
 * destroyed.
 */
using System.Diagnostics;
using Velk.App.Interaction;
using Velk.App.Render;
using Velk.Core.Mesh;
using Velk.Core.Mesh.Topology;
using Velk.Platform;
using Velk.Platform.Graphics;
using Velk.Platform.Scenes;

namespace Velk.App.EditorTools;

/// <summary>Measures import, mesh building, subdivision, picking and the frame rate on this device, into the log.</summary>
public sealed partial class DeviceBenchmark : Component
{
    private const int TargetFrameRate = 90;
    private const float FpsWindowSeconds = 5f;
    /// <summary>
    /// Sideways reach of a pick ray per unit forward. From three units away it is up to 1.05 at the
    /// sphere's centre, against a radius of 0.85 to 1.15, so rays towards the corners can miss.
    /// </summary>
    private const float PickSpread = 0.35f;

    private static readonly Vector3 Eye = new(0f, 0f, -3f);

    private readonly EditablePoly _poly = new();
    private readonly RenderMesh _mesh = new("P04Benchmark");
    private Camera? _cam;
    private int _frame;
    private float _fpsWindowStart;
    private int _fpsWindowFrames;

    public int TargetTriangles { get; init; } = 50_000;
    public int PickSamplesPerRound { get; init; } = 20;
    public int RoundEveryFrames { get; init; } = 60;

    protected override void OnStart()
    {
        _cam = Camera.Main;
        // The limit also caps the logged frame rate: a faster device still shows about 90.
        Host.Screen.FrameRateLimit = TargetFrameRate;
        Node.Position = new Vector3(3f, 0f, 0f);
        ImportSphere();
        ShowMesh();
        _cam?.Node.Position = Eye;
        _cam?.Node.LookAt(Vector3.Zero, Vector3.UnitY);
        CalibrateSubdivision();
    }

    /// <summary>
    /// Frames 1 and 2 only reset the window and counting starts with frame 3. With the default of
    /// 60, picks run on frames 60, 120 and so on; zero or less turns them off.
    /// </summary>
    protected override void OnUpdate()
    {
        // The clock stands still within a frame, so the window opens only after the frame that did the calibration.
        if (++_frame <= 2) (_fpsWindowStart, _fpsWindowFrames) = (Host.Clock.Time, 0);
        else CountFrame();
        _cam?.ForceRedraw();
        if (_cam != null && RoundEveryFrames > 0 && _frame % RoundEveryFrames == 0) MeasurePicks(_cam);
    }

    protected override void OnDestroy()
    {
        Host.Screen.FrameRateLimit = null;
        // The picking cache belongs to _poly, so it goes while the mesh is still alive.
        PickingSystem.ReleaseCache(_poly);
        _mesh.Dispose();
        _poly.Dispose();
    }

    private static double Milliseconds(Action work)
    {
        long start = Stopwatch.GetTimestamp();
        work();
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    /// <summary>A UV sphere with every vertex pushed in or out by up to 15%, the same on every device.</summary>
    private static (Vector3[] Positions, Int3[] Triangles) RoughSphere(int targetTriangles)
    {
        // Gives 2·n² triangles, always a little above the target: for 50,000 the root is 158.1, n
        // is 159 and the sphere has 50,562 triangles and 25,440 vertices.
        int n = (int)Math.Sqrt(targetTriangles / 2.0) + 1;
        var positions = new Vector3[(n + 1) * n];
        var triangles = new List<Int3>(2 * n * n);
        // A fixed seed makes the bumps repeatable. It must not be zero, from which xorshift never
        // gets away.
        uint state = 0xC6E5747A;
        for (int a = 0; a < positions.Length; a++)
        {
            // Rows run from pole to pole, n + 1 of them with n columns. A pole row is n separate
            // vertices on the axis, each with its own height.
            var (ring, column) = Math.DivRem(a, n);
            var (sinTheta, cosTheta) = float.SinCosPi((float)ring / n);
            var (sinPhi, cosPhi) = float.SinCosPi(2f * column / n);
            positions[a] =
                new Vector3(sinTheta * cosPhi, cosTheta, sinTheta * sinPhi) * float.Lerp(0.85f, 1.15f, Draw(ref state));
            // The neighbour in the same row; the last column wraps to the first, so the seam
            // shares vertices. The last row starts no triangles, as there is no row below it.
            int b = ring * n + (column + 1) % n;
            if (ring < n) triangles.AddRange(new Int3(a, b + n, b), new Int3(a, a + n, b + n));
        }
        return (positions, [.. triangles]);
    }

    /// <summary>The next xorshift value, from 0 up to 1.</summary>
    private static float Draw(ref uint state)
    {
        // The top 23 bits become the fraction of a float between 1 and 2, and 1 is taken off: a
        // state of 0x80000000 gives 0.5. The value is read before the state advances, so the first
        // one comes from the seed itself.
        float value = BitConverter.UInt32BitsToSingle(0x3F800000 | (state >> 9)) - 1f;
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return value;
    }

    private void ImportSphere()
    {
        var watch = Stopwatch.StartNew();
        var (positions, triangles) = RoughSphere(TargetTriangles);
        Log.Info($"[P0.4] gen: target={TargetTriangles} actual={triangles.Length}tri/{positions.Length}v "
            + $"in {watch.Elapsed.TotalMilliseconds:F0}ms");

        // Made between the two timings, so neither includes it.
        var normals = Array.ConvertAll(positions, position => position.NormalizeOr(Vector3.UnitY));
        watch.Restart();
        var stats = ImportPipeline.Import(_poly, positions, triangles, normals, [], ImportAngleDeg, ImportAngleDeg);
        Log.Info($"[P0.4] import: {stats.InputTriangles}tri → {stats.OutputNgons}ngon in {watch.Elapsed.TotalMilliseconds:F0}ms "
            + $"(merges={stats.MergesPerformed}, degen={stats.DegenerateTris})");
    }

    private void ShowMesh()
    {
        double ms = Milliseconds(() => MeshBuilder.RebuildFull(_poly, _mesh));
        Log.Info($"[P0.4] build: {_mesh.VertexCount}v/{_mesh.TriangleCount}t in {ms:F0}ms");

        var renderer = Node.Get<MeshRenderer>() ?? Node.Add<MeshRenderer>();
        renderer.Mesh = _mesh;
        // A material already set is kept. With neither shader available the run goes on, since
        // picking works on _poly and needs nothing drawn.
        renderer.Material ??= new Material(Shader.Find(Shader.LitName) ?? Shader.Find(Shader.UnlitName));
        if (renderer.Material.Shader == null) Log.Info("[P0.4] shader: SKIP 没有可用的着色器（渲染非必需，选择基准继续）");
    }

    private void CountFrame()
    {
        _fpsWindowFrames++;
        // The window closes on the first frame at or past five seconds, and the real length is the
        // divisor: 450 frames in 5.02 s log as 89.6.
        float seconds = Host.Clock.Time - _fpsWindowStart;
        if (seconds < FpsWindowSeconds) return;
        Log.Info($"[P0.4] fps: {_fpsWindowFrames / seconds:F1} ({_fpsWindowFrames}f/{seconds:F1}s, tri={TargetTriangles})");
        (_fpsWindowStart, _fpsWindowFrames) = (Host.Clock.Time, 0);
    }

    private void MeasurePicks(Camera camera)
    {
        int hits = 0;
        // One timing spans the whole round, drawing the random directions included, and is divided
        // by the sample count afterwards.
        double ms = Milliseconds(() =>
        {
            for (int i = 0; i < PickSamplesPerRound; i++)
            {
                var direction = Vector3.Normalize(new Vector3(Spread(), Spread(), 1f));
                if (PickingSystem.Pick(_poly, Eye, direction, camera, SubObjectLevel.Face, ignoreBackface: false).IsValid) hits++;
            }
        });
        Log.Info($"[P0.4] select: {ms / PickSamplesPerRound:F2}ms avg "
            + $"({hits}/{PickSamplesPerRound} hits, {_poly.FaceCount}ngons/{_poly.VertexCount}v)");

        // Unlike the sphere, the rays are not seeded and differ from run to run.
        static float Spread() => float.Lerp(-PickSpread, PickSpread, Random.Shared.NextSingle());
    }
}
