/*
 * Smoke steps for the export dialog and for what the exporter writes. The dialog is opened,
 * switched and cancelled first; then one textured quad is written as GLB and read back, and
 * written as OBJ and counted line by line. Both exports go to fresh temporary files through the
 * controller's test entry, not through the dialog. The quad lives in the document until both are
 * finished.
 */
using System.Collections;
using Velk.App.Scene;
using Velk.App.UI;
using Velk.Core.Mesh.IO;

namespace Velk.App.EditorTools;

public sealed partial class PlayModeSmoke
{
    private static bool IsChosen(string segment) => HasClass(segment, "exp-seg--active");

    /// <summary>
    /// Pairs the world position of each face corner with its UV. World space lets objects with
    /// different transforms be compared.
    /// </summary>
    private static (Vector3 Position, Vector2 Uv)[] CornersOf(SceneObject obj) =>
    [
        .. from face in Enumerable.Range(0, obj.Poly!.FaceCount)
           from corner in obj.Poly!.GetLoop(face).ToArray().Index()
           select (obj.LocalToWorld(obj.Poly!.GetPosition(corner.Item)), obj.Poly.GetFaceUv(face, corner.Index)),
    ];

    /// <summary>
    /// Tests one direction only: each corner of the other object needs a match here, while extra
    /// corners here go unnoticed. Order and repeats do not matter.
    /// </summary>
    private static bool HasAllCornersOf(SceneObject obj, SceneObject other) => CornersOf(other).All(wanted =>
        CornersOf(obj).Any(corner =>
            Within(corner.Position, wanted.Position, 1e-3f) && Vector2.Distance(corner.Uv, wanted.Uv) < 1e-3f));

    private IEnumerator RunExportSteps()
    {
        var export = Find<ExportController>();
        Step(new Verdict("S73a 导出入口（").Claim($"控制器={export is not null} 顶栏键={Root.Find("btn-export") is not null}")
            .Claim($" 对话框={Root.Find("export-dialog-overlay") is not null}）"));
        // The remaining steps all need the controller, so without it only the failed entry step is
        // reported.
        if (export is null)
            yield break;

        yield return UseExportDialog(export);
        SceneObject quad = AddFixture("S73Quad", UvQuad());
        yield return null;
        yield return ExportAndReimportGlb(export, quad);
        yield return ExportObj(export, quad);
        yield return Then(() => Doc.Remove(quad));
    }

    private IEnumerator UseExportDialog(ExportController export)
    {
        yield return Press("btn-export");
        Step(export.DialogShownForTest, "S73b 对话框开");
        yield return Press("exp-fmt-obj");
        // Claims are read between the presses, because each describes the dialog as it stands at
        // that moment. The format claim also requires that the former choice is released.
        Verdict verdict = new Verdict("S73c 格式/范围切换+取消（").Claim($"fmtObj={IsChosen("exp-fmt-obj") && !IsChosen("exp-fmt-glb")}");
        yield return Press("exp-scope-all");
        verdict.Claim($" scopeAll={IsChosen("exp-scope-all")}");
        yield return Press("export-cancel");
        Step(verdict.Claim($" 收起={!export.DialogShownForTest}）"));
    }

    private IEnumerator ExportAndReimportGlb(ExportController export, SceneObject quad)
    {
        string path = FreshTempFile("s73_roundtrip.glb");
        Task<bool> writing = export.ExportForTestAsync(path, glb: true, allScenes: false);
        yield return writing;
        // A missing file counts as 0 bytes, so a failed export fails the step instead of throwing.
        long bytes = File.Exists(path) ? new FileInfo(path).Length : 0;
        Step(writing.Result && bytes > 200, $"S73d GLB 导出（exists={File.Exists(path)} bytes={bytes}）");

        int count = Doc.Objects.Count;
        var reading = ModelImportService.ImportGlbFileAsync(
            Find<SceneRoot>(), Viewport, path, ImportOptions.Default, focusCamera: true, default);
        yield return reading;
        // Deleted once the import has ended and before the result is examined, so both ways out
        // leave no file behind.
        AtomicFile.TryDelete(path);
        if (reading.Result is not { Poly: { FaceCount: > 0 } poly } imported)
        {
            Step(false, "S73e 导出→重导入闭环（imported=null）");
            yield break;
        }

        // A GLB holds only triangles, and the import keeps them: the source's faces come back as their triangles.
        const int TriangleCorners = 3;
        // A loop of n corners gives n - 2 triangles, so the quad is expected back as 4 - 2 = 2
        // faces.
        int triangles = Enumerable.Range(0, quad.Poly!.FaceCount).Sum(face => quad.Poly.GetLoop(face).Length - 2);
        int corners = poly.GetLoop(0).Length;
        // Asked both ways to make the corner sets equal: the quad has four corners, its two
        // triangles have six, two of them repeated.
        bool uvsMatch = HasAllCornersOf(imported, quad) && HasAllCornersOf(quad, imported);
        Step(
            poly.FaceCount == triangles && corners == TriangleCorners && uvsMatch && Doc.Objects.Count == count + 1,
            $"S73e 导出→重导入闭环（faces={poly.FaceCount}(期望{triangles}) 角数={corners}(期望{TriangleCorners}) uv集合匹配={uvsMatch}）");
        Doc.Remove(imported);
    }

    private IEnumerator ExportObj(ExportController export, SceneObject quad)
    {
        // The re-import added and removed an object in between, so the quad is made current again
        // before an export that does not cover everything.
        Doc.SetCurrent(quad);
        string path = FreshTempFile("s73_roundtrip.obj");
        Task<bool> writing = export.ExportForTestAsync(path, glb: false, allScenes: false);
        yield return writing;
        string[] lines = File.Exists(path) ? File.ReadAllLines(path) : [];
        // The space in the keyword matters: "v " leaves out the "vt" and "vn" lines, which also
        // begin with v.
        int Count(string keyword) => lines.Count(line => line.TrimStart().StartsWith(keyword, StringComparison.Ordinal));
        var (vertices, faces) = CountsOf(quad.Poly!);
        Step(
            writing.Result && Count("f ") == faces && Count("v ") == vertices,
            $"S73f OBJ 导出（exists={File.Exists(path)} f={Count("f ")}(期望{faces}) v={Count("v ")}(期望{vertices})）");
        AtomicFile.TryDelete(path);
    }
}
