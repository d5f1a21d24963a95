/*
 * Loads the default model on a pool thread while a routine on the component waits half a second.
 * Run then binds the document to a SceneModelBinder if there is one, adds the mesh as an object,
 * colours it, and frames it one frame later. A load that fails is logged and yields null, which
 * ends the routine with the document already bound but no model added.
 */
using System.Collections;
using System.Runtime.InteropServices;
using Velk.App.Scene;
using Velk.Core.Mesh;
using Velk.Core.Mesh.Topology;
using Velk.Platform;
using Velk.Platform.Gltf;
using Velk.Platform.Scenes;

namespace Velk.App.Render;

/// <summary>Opens the studio on the packaged default model. It shares its node with the <see cref="SceneRoot"/>.</summary>
public sealed class SceneStartup : Component
{
    private const double SettleSeconds = 0.5;
    private const string ModelName = "KORVANE Robot";
    private const string ModelFile = "models/DefaultModels/korvane_robot.glb";
    private const string ColorFile = "models/DefaultModels/korvane_robot_color.png";

    private sealed record LoadedModel(EditablePoly Poly, ImportPipeline.ImportStats Stats);

    protected override void OnStart() => StartRoutine(Run());

    /// <summary>
    /// Runs on a pool thread, so it takes a path resolved beforehand and leaves the document to
    /// Run. Exceptions other than file errors are not caught here and surface in Run when it takes
    /// the result.
    /// </summary>
    private static LoadedModel? LoadModel(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e.IsFileError())
        {
            Log.Warning($"[SceneStartup] 默认GLB不可访问: {e.Message}，可用 +Box 手动创建");
            return null;
        }

        Log.Info($"[SceneStartup] GLB 读取: {bytes.Length} bytes");
        if (GlbReader.Read(bytes) is not { } model) return Fail("GLB 加载失败");
        if (!model.HasScene) return Fail("GLB 实例化失败");
        // Only the mesh with the most vertices is imported, and nothing of its node but the mesh
        // is read.
        var largest = model.MeshNodes.SelectMany(node => node.Mesh!).MaxBy(mesh => mesh.Positions.Length);
        if (largest is not { Positions.Length: > 0 }) return Fail("GLB 中无有效 Mesh");

        var poly = new EditablePoly();
        // Normals are passed on only when there is one per position; otherwise the importer gets
        // an empty list.
        return new LoadedModel(poly, SourceMeshImport.Import(
            poly,
            largest.Positions,
            MemoryMarshal.Cast<int, Int3>(largest.Indices),
            largest.Normals.Length == largest.Positions.Length ? largest.Normals : [],
            largest.HasUv ? largest.Uvs : []));
    }

    private static LoadedModel? Fail(string reason)
    {
        Log.Error($"[SceneStartup] {reason}");
        return null;
    }

    private IEnumerator Run()
    {
        // Read while the scene settles. It is long done by then, and waiting outright keeps the frame of its arrival fixed.
        string path = Host.Folders.Asset(ModelFile);
        var loading = Task.Run(() => LoadModel(path));
        yield return Wait.Seconds(SettleSeconds);

        var doc =
            (Node.Get<SceneRoot>() ?? throw new InvalidOperationException("SceneStartup needs a SceneRoot on its node.")).Doc;
        if (World.Find<SceneModelBinder>() is { } binder)
        {
            binder.Bind(doc);
            Log.Info("[SceneStartup] SceneModelBinder.Bind 完成");
        }

        // Blocks if the load is still running and rethrows its exception unwrapped. A null result
        // fails the pattern.
        if (loading.GetAwaiter().GetResult() is not var (poly, stats)) yield break;
        var obj = doc.AddMesh(poly, ModelName);
        ApplyColor(obj);
        // If anything else entered the document during the wait, the count is above 1 and the mark
        // is left off.
        if (doc.Objects.Count == 1) AutosaveService.MarkUntouchedDefault(doc);
        yield return null;

        Frame(obj, poly);
        Log.Info($"[SceneStartup] 默认模型已加载: {stats.InputTriangles}tri → {stats.OutputNgons}ngon, {stats.MergeTimeMs:F0}ms");
    }

    private void ApplyColor(SceneObject obj)
    {
        // The colour image is optional: a file error leaves the object unpainted, and it is still
        // marked for rendering below.
        try
        {
            obj.SetPaintPng(File.ReadAllBytes(Host.Folders.Asset(ColorFile)));
        }
        catch (Exception e) when (e.IsFileError())
        {
            Log.Warning("[SceneStartup] 默认模型底图不可访问，保留模型几何");
        }
        obj.MarkRenderDirty();
    }

    private void Frame(SceneObject obj, EditablePoly poly)
    {
        if (poly.VertexCount == 0 || World.Find<IViewFraming>() is not { } view) return;
        view.ResetView();
        // Positions are local to the object, so they are converted first and the bounds include
        // its transform.
        view.FocusOnBounds(Bounds.Of(Array.ConvertAll(poly.Positions.ToArray(), obj.LocalToWorld)));
    }
}
