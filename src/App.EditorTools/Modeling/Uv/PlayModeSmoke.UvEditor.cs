/*
 * Checks how UVs are shown on the model and in the UV editor. RunUvCheckerSteps switches the
 * render mode and inspects the renderer's mesh and material. RunUvEditorSteps opens the editor and
 * passes through canvas, layer, tool, property and zoom checks, which read counters from the last
 * draw and texts from the panel. Their order matters: the canvas is checked without UVs first, and
 * the layer and property checks rely on the UVs assigned after that. Meanwhile the 3D selection
 * and undo depth must stay as they were, because the last steps compare them with values taken
 * before opening.
 */
using System.Collections;
using Velk.App.Interaction;
using Velk.App.Render;
using Velk.App.Scene;
using Velk.App.UI;
using Velk.Core.Mesh;
using Velk.Core.Mesh.UV;
using Velk.Platform.Graphics;
using Velk.Platform.Scenes;
using Velk.Platform.UI;

namespace Velk.App.EditorTools;

// The checker display, and the UV editor's canvas and panel. The current object has no UVs, and faces of three or four corners.
public sealed partial class PlayModeSmoke
{
    /// <summary>
    /// Screen point tapped once with the editor closed and once with it open, so the two outcomes
    /// can be compared.
    /// </summary>
    private static readonly Vector2 ModalTapPoint = new(600, 270);

    private static string UvStat => UvEditor.StatTextForTest ?? "";

    private static IEnumerator ShowAs(SceneModelBinder.RenderMode mode)
    {
        Require<SceneModelBinder>().SetRenderMode(mode);
        yield return null;
    }

    /// <summary>
    /// The canvas counters describe the last draw, so they are read only after the object is marked
    /// and two frames have passed.
    /// </summary>
    private static IEnumerator ShowUvChange(SceneObject obj)
    {
        obj.MarkUvDirty();
        yield return Frames(2);
    }

    private IEnumerator RunUvCheckerSteps()
    {
        if (Doc.Current?.Poly is not { } poly)
        {
            Step(false, "S61 UV/棋盘格：前置缺失");
            yield break;
        }
        var renderer = RendererOf(Doc.Current);
        var mesh = renderer?.Mesh;
        // The subtraction binds tighter than ??, so a missing mesh yields -1 and fails the step. A
        // cube with 8 polygon vertices drawn with 24 mesh vertices would give 16 splits.
        int splits = mesh?.VertexCount - poly.VertexCount ?? -1;
        Step(
            splits >= 0 && mesh is { Uvs.Length: > 0 } && mesh.Uvs.Length == mesh.VertexCount,
            $"S61 UV0 通道 + 接缝分裂（uv={mesh?.Uvs.Length} verts={mesh?.VertexCount} polyVerts={poly.VertexCount} splits={splits}）");

        // A local function rather than a stored string, because the material is read anew after
        // each change of render mode.
        string ShaderName() => renderer?.Material?.Shader?.Name ?? "n/a";
        yield return ShowAs(SceneModelBinder.RenderMode.Texture);
        var (textured, enabled) = (ShaderName(), renderer is { Enabled: true });
        // Exactly one renderer below the node means that no wireframe layer is drawn over the
        // textured model.
        bool oneMesh = renderer?.Node.GetInChildren<MeshRenderer>().Count() == 1;
        yield return ShowAs(SceneModelBinder.RenderMode.Checker32);
        // Without a material the scale becomes -1 and fails the comparison with 32.
        float scale = renderer?.Material?.GetFloat("_CheckerScale") ?? -1;
        Step(
            textured != CheckerShader && enabled && oneMesh && ShaderName() == CheckerShader && Near(scale, 32, 32e-6f),
            $"S61 贴图档 + 细棋盘档（贴图: {textured}〔≠Velk/Checker〕无叠加线框层={oneMesh}｜32×32: {ShaderName()} scale={scale}）");
        yield return ShowAs(SceneModelBinder.RenderMode.Normal);
    }

    private IEnumerator RunUvEditorSteps()
    {
        if (Find<UvEditorController>() is not { CanvasForTest.Panel: not null } editor)
        {
            Step(false, "S62 UV 编辑器：控制器/画布缺失");
            yield break;
        }

        var selection = Viewport.Selection;
        // Tries the tap with the editor still closed. It must change the two-face selection here,
        // or finding the selection unchanged after the same tap in the open editor would prove
        // nothing.
        Select(SubObjectLevel.Face, 0, 1);
        yield return Then(() => Tap(ModalTapPoint));
        bool tapWouldSelect = selection.Count != 2;
        // Or a tap that got through the gate would pair with this one as a double tap.
        yield return Wait.Seconds(Viewport.Interaction.DoubleTapWindowSec);
        Select(SubObjectLevel.Face, 0, 1);
        // Taken after the two faces are selected again, since the trial tap has disturbed the
        // selection. The steps after the checks compare against it.
        var before = (selection.ActiveLevel, selection.Count, UndoDepth);
        editor.SetOpen(true);
        yield return Frames(2);
        CheckUvCanvasWithoutUvs();
        if (Doc.Current is { Poly: { FaceCount: > 0 } poly } obj)
        {
            yield return CheckUvCanvasWithUvs(obj, poly);
            CheckUvLayers(poly.FaceCount);
            yield return CheckDenseUvLayout();
            CheckUvTools();
            CheckUvProperties(poly.FaceCount);
        }
        yield return CheckUvZoom();

        // Same point as the trial tap, now with the editor open: the two faces must stay selected
        // and no undo entry may appear.
        yield return Then(() => Tap(ModalTapPoint));
        Step(
            tapWouldSelect && selection.Count == 2 && UndoDepth == before.UndoDepth,
            $"S62i UV 模态门控（3D 指针无编辑：sel={selection.Count} undoΔ={UndoDepth - before.UndoDepth}）");

        editor.SetOpen(false);
        yield return null;
        // Read a frame after closing, when single-pointer input has to belong to the camera again
        // instead of the UV editor.
        var owner = Viewport.SinglePointerOwnerForTest;
        Step(
            !editor.IsOpenForTest && !Viewport.UvEditorOpen && owner == GestureOwner.Camera
            && (selection.ActiveLevel, selection.Count, UndoDepth) == before,
            $"S62j 返回 3D 状态保留（level={selection.ActiveLevel} sel={selection.Count} undo={UndoDepth} owner={owner}）");
    }

    /// <summary>
    /// Has to run before GiveUnitSquareUvs, as it expects an object with no UV faces. The grid and
    /// tiles must be drawn and the content area must reach at least 1 on both axes, while the
    /// number of island polygons stays 0.
    /// </summary>
    private void CheckUvCanvasWithoutUvs()
    {
        var (canvas, owner) = (UvCanvas, Viewport.SinglePointerOwnerForTest);
        Step(
            UvEditor.IsOpenForTest && Viewport.UvEditorOpen && owner == GestureOwner.UvEditor
            && canvas is { DrawCountForTest: > 0, LastFitAppliedForTest: true },
            $"S62a UV 编辑器进出（open={UvEditor.IsOpenForTest} modal={Viewport.UvEditorOpen} owner={owner}"
            + $" draws={canvas.DrawCountForTest}）");
        Step(
            canvas is { LastTileCountForTest: 8, LastGridLevelCountForTest: >= 1, LastContentMaxForTest: { X: >= 1, Y: >= 1 } },
            $"S62b UV 画布骨架（tile={canvas.LastTileCountForTest} 网格级={canvas.LastGridLevelCountForTest}"
            + $" step={canvas.LastGridStepForTest} 内容max={UvText(canvas.LastContentMaxForTest, "0.##")}）");
        Step(UvStat.Contains('岛') && UvStat.Contains('缝'), $"S62c UV 统计文案（obj='{UvEditor.ObjectTextForTest}' stat='{UvStat}'）");
        Step(
            canvas.LastIslandPolyCountForTest == 0 && UvStat.Contains("未拆分"),
            $"S62d 未拆分态（无 UV 面不绘几何：岛多边形={canvas.LastIslandPolyCountForTest} stat='{UvStat}'）");
    }

    private IEnumerator CheckUvCanvasWithUvs(SceneObject obj, EditablePoly poly)
    {
        var canvas = UvCanvas;
        // Each face gets the same square, so the charts lie on top of one another, yet the canvas
        // has to draw one polygon per face.
        GiveUnitSquareUvs(poly);
        yield return ShowUvChange(obj);
        Step(
            canvas.LastIslandPolyCountForTest == poly.FaceCount && canvas.LastMirroredTileCountForTest == 0,
            $"S62e 带 UV 画布·tile 不镜像（tier={canvas.LastDrawTierForTest} 岛多边形={canvas.LastIslandPolyCountForTest}/{poly.FaceCount}"
            + $" 镜像={canvas.LastMirroredTileCountForTest}〔v2.33 解耦恒 0〕 网格级={canvas.LastGridLevelCountForTest} stat='{UvStat}'）");

        // Marks the edge between the first two corners of face 0. The expected count of exactly 1
        // relies on the object having no seams before.
        obj.Seams.Add(poly.GetLoop(0)[0], poly.GetLoop(0)[1]);
        yield return ShowUvChange(obj);
        Step(
            canvas.LastSeamCountForTest == 1 && UvStat.Contains("1 缝"),
            $"S62f 缝显示（seam 段={canvas.LastSeamCountForTest} stat='{UvStat}'）");

        obj.Seams.Clear();
        yield return ShowUvChange(obj);
        Step(canvas.LastSeamCountForTest == 0, $"S62g 取消缝（seam 段={canvas.LastSeamCountForTest} stat='{UvStat}'）");
    }

    private void CheckUvLayers(int faceCount)
    {
        const int budget = 60000;
        var canvas = UvCanvas;
        int[] layers = [.. Enumerable.Range(0, canvas.LayerCountForTest)];
        int drawn = layers.Sum(canvas.LayerIslandCountForTest), truncated = layers.Sum(canvas.LayerTruncatedForTest);
        // The islands of the layers must add up to the face count, so a face that is dropped or
        // drawn twice breaks the sum. Six faces could be split as 4 and 2, for example.
        Step(
            layers.Length > 0 && layers.All(layer => canvas.LayerDrawCountForTest(layer) > 0) && drawn == faceCount,
            $"S64a 图层池结构（层数={layers.Length}〔真实UV分批〕；面={drawn}/{faceCount}）");
        // Both halves are needed: a layer could stay within the budget merely by leaving items
        // out, which the truncated count would reveal.
        Step(
            layers.All(layer => canvas.LayerCostForTest(layer) <= budget) && truncated == 0,
            $"S64b 图层池预算（每层成本≤{budget} 截断项={truncated} 层数={layers.Length}）");
    }

    private IEnumerator CheckDenseUvLayout()
    {
        if (Fixture is not { Poly: { FaceCount: > 0 } poly } dense)
        {
            Step(false, "S64c 重网格真实UV分批出图：缺 t_cat_p1 夹具（前置默认模型未入场）");
            yield break;
        }

        // Another current object clears the 3D selection, which later steps compare.
        var (previous, canvas) = (Doc.Current!, UvCanvas);
        // Copied into an array before the current object changes, because the selection is gone
        // afterwards.
        long[] selected = [.. Viewport.Selection.GetSelected(SubObjectLevel.Face)];
        Doc.SetCurrent(dense);
        yield return Frames(2);
        Step(
            canvas is { LastMirroredTileCountForTest: 0, LastDrawTierForTest: UvCanvasDrawTier.Full }
            && canvas.LayerDrawCountForTest(0) > 0
            && canvas.LastIslandPolyCountForTest == poly.FaceCount,
            $"S64c 重网格真实UV分批出图·不镜像（t_cat_p1 角数={poly.UvCornerCount} tier={canvas.LastDrawTierForTest}"
            + $" 镜像={canvas.LastMirroredTileCountForTest} 层0出图={canvas.LayerDrawCountForTest(0)}）");
        // The object goes back first and the selection second; in the other order, the switch
        // would clear the faces just selected.
        Doc.SetCurrent(previous);
        Select(SubObjectLevel.Face, selected);
        yield return null;
    }

    private void CheckUvTools()
    {
        bool Has(string name) => UvEditor.PanelForTest?.Find(name) is not null;

        // Takes the ids from the panel's own tool table and looks each one up. OfType drops ids
        // with no button, so a missing tool shows as a length below 5.
        Button[] tools =
            [.. UvPropsPanelLogic.Tools(0, false, UvSelectionMode.Replace).Select(row => UvEditor.PanelForTest?.Find(row.Id))
                .OfType<Button>()];
        int disabled = tools.Count(tool => !tool.Enabled);
        int readable = tools.Count(tool => tool.Tooltip.Length > 0 && !tool.Tooltip.Contains("M6"));
        Step(
            Has("uv-leftbar") && Has("uv-props") && Has("uv-stat-rows") && tools.Length == 5 && disabled == 3,
            $"S65a 页3 面板骨架（左工具条={Has("uv-leftbar")} 5项/禁用={disabled}〔选块·套索已启用〕"
            + $" 右属性={Has("uv-props")} 统计行容器={Has("uv-stat-rows")}）");
        Step(readable == 5, $"S65b 未接线项 tooltip 用户可读（{readable}/5 非空且不含内部批次名）");
    }

    private void CheckUvProperties(int faceCount)
    {
        // Twelve texts are six key and value pairs. The block count equals the face count because
        // GiveUnitSquareUvs gave each face its own chart, and the shared count is expected to be 0
        // although those charts coincide. The density deviation may be a dash, "0%" or a signed
        // value such as "+12%".
        Step(
            StatTexts().Length == 12 && StatValueOf("UV 块") == $"{faceCount}"
            && (StatValueOf("切缝"), StatValueOf("未拆分面"), StatValueOf("共用块"), StatValueOf("节省贴图")) == ("0", "0", "0", "0%")
            && StatValueOf("密度偏差") is "—" or "0%" or ['+', .., '%'],
            $"S65c 统计区真实数据（{string.Join(" | ", StatTexts())}）");

        // These names must not be found in the panel at all; being present but disabled would fail
        // the step.
        string[] withdrawn = ["uv-split", "uv-sensitivity", "uv-tool-sensitivity"];
        bool absent = withdrawn.All(name => UvEditor.PanelForTest?.Find(name) is null);
        Step(
            absent && IsDisabled("uv-reset") && IsEnabled("uv-pack-run"),
            $"S65d 打包区启用（packRun可用={IsEnabled("uv-pack-run")}）+ 重置禁用（reset禁用={IsDisabled("uv-reset")}）"
            + $"+ 已取消控件不渲染（取消项缺失={absent}）");
    }

    /// <summary>
    /// The starting scale must already be a fitted one, since fitting after the zoom has to come
    /// back to within 0.5 of it.
    /// </summary>
    private IEnumerator CheckUvZoom()
    {
        float start = UvCanvas.ScaleForTest;
        UvCanvas.Zoom(1.25f);
        yield return null;
        float zoomed = UvCanvas.ScaleForTest;
        UvCanvas.FitToContent();
        yield return Frames(2);
        float fitted = UvCanvas.ScaleForTest;
        Step(zoomed > start && Near(fitted, start, 0.5f), $"S62h UV 视图缩放/适配（{start:0.#} → 放大 {zoomed:0.#} → 适配 {fitted:0.#}）");
    }
}
