using System.Runtime.CompilerServices;
using Velk.App.Scene;
using Velk.Core.Mesh;
using Velk.Core.Mesh.UV;
using Velk.Platform.Imaging;
using Velk.Platform.UI;
using static Velk.App.UI.Toast.ToastKind;

namespace Velk.App.UI.Tests;

/// <summary>What a result toast says: how it went, with the faults it left, and whether its step can be undone.</summary>
public class ResultToastTests
{
    /// <summary>
    /// Every road whose result can carry faults, with one that carries none: a result with faults is a warning, never a
    /// success, and says what to do.
    /// </summary>
    [Fact]
    public void AResultWithFaultsIsAWarningThatSaysWhatToDo()
    {
        (string Road, Action<ViewportRig> Run, Toast.ToastKind Kind, string Says)[] roads =
        [
            // Planar projection of a closed box without seams flattens its sides to lines.
            ("unwrap all without seams", rig => OpenEditor(rig).ApplyUnwrap(), Warning, "请补切缝"),
            ("unwrap all along every edge", rig =>
            {
                foreach (long edge in rig.Poly.EdgeKeys)
                    rig.Object.Seams.Add(EdgeKey.Min(edge), EdgeKey.Max(edge));
                OpenEditor(rig).ApplyUnwrap();
            }, Success, "已应用展开"),
            ("unwrap selected without seams", rig =>
            {
                var editor = OpenEditor(rig);
                editor.SelectAllIslands();
                editor.ApplySelectedUnwrap();
            }, Warning, "请补切缝"),
            ("repair that leaves a kind unchosen", rig => Repair(rig, isolated: false), Warning, "请勾选后再清理"),
            ("repair of every kind there is", rig => Repair(rig, isolated: true), Success, "清理已应用"),
            ("mesh check that selects what it found", rig =>
            {
                rig.Poly.AddFace(rig.Poly.GetLoop(0).ToArray());
                rig.Press("obj-mesh-select-faces");
            }, Warning, "个问题面"),
            ("mesh check of a sound box", rig => rig.Press("obj-mesh-select-faces"), Success, "没有可选中的此类问题"),
        ];
        List<string> wrong = [];
        foreach (var (road, run, kind, says) in roads)
        {
            using var rig = new ViewportRig();
            rig.Studio.Settle();
            run(rig);
            var shown = (rig.Viewport.Toast.IsVisible, rig.Viewport.Toast.CurrentKind, rig.ToastText!.Contains(says, StringComparison.Ordinal));
            if (shown != (true, kind, true))
                wrong.Add($"{road}: a {shown.CurrentKind} toast \"{rig.ToastText}\", not a {kind} that says \"{says}\"");
        }
        Assert.True(wrong.Count == 0, string.Join('\n', wrong));
    }

    /// <summary>
    /// Each destructive road that promises an undo asks the history first, by the measure it trims by: the promise it makes
    /// is what undo then does. A budget too small for the step makes the road say so, and offer no undo button.
    /// </summary>
    [Fact]
    public void WhatARoadPromisesOfUndoIsWhatUndoDoes()
    {
        (string Road, Func<ViewportRig, bool, bool> Promises, Func<ViewportRig, bool> UndoBrings)[] roads =
        [
            ("delete object", (rig, small) =>
            {
                if (small)
                    rig.Studio.Find<SceneRoot>().GlobalUndo.SetMemoryBudget(1);
                rig.Press("korvane-delete");
                string asked = rig.Studio.TextOf("dlg-message")!;
                rig.Press("dlg-ok");
                Assert.False(rig.Studio.Find<SceneRoot>().Doc.Contains(rig.Object), "the object was not deleted");
                return asked.EndsWith("删除后可以撤销。", StringComparison.Ordinal)
                    && !asked.Contains("无法撤销", StringComparison.Ordinal);
            }, rig => rig.Studio.Find<SceneRoot>().Doc.Contains(rig.Object)),
            ("delete sub-objects", (rig, small) =>
            {
                if (small)
                    rig.Viewport.StackFor(rig.Object.Guid).SetMemoryBudget(1);
                rig.SelectFront();
                Assert.NotNull(SelectionActions.Execute(rig.Viewport, SelectionActions.IdDelete));
                return !rig.ToastText!.Contains(SceneViewport.NotUndoableText, StringComparison.Ordinal)
                    && rig.Studio.Root.Get<Button>("toast-undo").Displayed;
            }, rig => rig.Poly.FaceCount == 6),
            ("repair from the panel", (rig, small) =>
            {
                rig.Poly.AddVertex(new Vector3(2));
                if (small)
                    rig.Viewport.StackFor(rig.Object.Guid).SetMemoryBudget(1);
                rig.Press("obj-mesh-repair");
                Assert.Equal(8, rig.Poly.VertexCount);
                return $"{rig.ToastText} {rig.Studio.TextOf("obj-mesh-health")}".Contains("可撤销", StringComparison.Ordinal);
            }, rig => rig.Poly.VertexCount == 9),
            ("remove the reference image", (rig, small) =>
            {
                MaterialAndReferenceTests.Import(rig, "a.png", ImageCodec.EncodePng(MaterialAndReferenceTests.Picture(8, 8)));
                if (small)
                    rig.Studio.Find<SceneRoot>().GlobalUndo.SetMemoryBudget(1);
                rig.Press("ref-remove");
                Assert.Null(rig.Studio.Doc.ReferenceImage);
                return rig.ToastText!.Contains("可撤销", StringComparison.Ordinal);
            }, rig => rig.Studio.Doc.ReferenceImage is not null),
            ("normalise density", (rig, small) => UvStep(rig, small, editor =>
            {
                editor.ApplyUnwrap();
                editor.SelectAllIslands();
            }, editor => editor.ApplySelectedDensity()), UvsAreBack),
            ("conformal unwrap", (rig, small) => UvStep(rig, small, _ =>
                rig.Studio.Root.Get<Dropdown>("uv-unwrap-method").Value = "保角 LSCM", editor => editor.ApplyUnwrap()), UvsAreBack),
        ];
        List<string> wrong = [];
        foreach (var (road, promises, undoBrings) in roads)
        {
            foreach (bool small in (bool[])[false, true])
            {
                using var rig = new ViewportRig();
                bool promised = promises(rig, small);
                rig.Viewport.Undo();
                if ((promised, undoBrings(rig)) != (!small, !small))
                    wrong.Add($"{road} with {(small ? "too small" : "a roomy")} a budget: promised undo {promised}, undo brought it back {undoBrings(rig)}");
            }
        }
        Assert.True(wrong.Count == 0, string.Join('\n', wrong));
    }

    private static readonly ConditionalWeakTable<ViewportRig, Vector2[][]> UvsBefore = [];

    // A UV step promises its undo in its own words, which a step too large for the history must take back. Seams on every
    // edge give each face an island of its own, which unwraps without faults.
    private static bool UvStep(ViewportRig rig, bool small, Action<UvEditorController> prepare, Action<UvEditorController> run)
    {
        foreach (long edge in rig.Poly.EdgeKeys)
            rig.Object.Seams.Add(EdgeKey.Min(edge), EdgeKey.Max(edge));
        var editor = OpenEditor(rig);
        prepare(editor);
        UvsBefore.AddOrUpdate(rig, UvSnapshot.Capture(rig.Poly));
        if (small)
            rig.Viewport.StackFor(rig.Object.Guid).SetMemoryBudget(1);
        run(editor);
        Assert.NotEqual(UvsBefore.GetValue(rig, _ => []).SelectMany(uv => uv), UvSnapshot.Capture(rig.Poly).SelectMany(uv => uv));
        return rig.ToastText!.Contains("可撤销", StringComparison.Ordinal);
    }

    private static bool UvsAreBack(ViewportRig rig) =>
        UvsBefore.GetValue(rig, _ => []).SelectMany(uv => uv).SequenceEqual(UvSnapshot.Capture(rig.Poly).SelectMany(uv => uv));

    private static UvEditorController OpenEditor(ViewportRig rig)
    {
        var editor = rig.Studio.Find<UvEditorController>();
        editor.SetOpen(true);
        rig.Studio.Settle();
        return editor;
    }

    // A duplicate of the first face and a vertex that no face uses: the repair takes the duplicate, and the vertex when asked.
    private static void Repair(ViewportRig rig, bool isolated)
    {
        rig.Poly.AddFace(rig.Poly.GetLoop(0).ToArray());
        rig.Poly.AddVertex(new Vector3(3, 0, 0));
        rig.Viewport.TryRunCommand(new MeshRepairCommand(rig.Object.Guid, true, false, false, isolated));
    }
}
