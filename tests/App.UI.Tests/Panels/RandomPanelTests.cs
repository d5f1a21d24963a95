/*
 * Checks undo and redo by random use of the inspector. Each round makes a run of random acts, goes
 * to the newest state, then undoes everything and redoes everything, comparing text descriptions
 * of the document at both ends. Act picks what to do and may call SelectSomething first, so that
 * the tools have a target; Exhaust walks the history and Describe writes the state. The seed fixes
 * the sequence of draws, so a failing run can be repeated.
 */
using Velk.App.Scene;
using Velk.Core.Mesh;
using Velk.Core.Mesh.Topology;

namespace Velk.App.UI.Tests;

public class RandomPanelTests
{
    private const int Rounds = 12;

    // Few enough that the depth limit drops nothing.
    private const int ActsPerRound = 45;

    /// <summary>
    /// The names in one entry are clicked in order, so a delete also confirms its dialog.
    /// </summary>
    private static readonly string[][] Presses =
    [
        ["add-box"], ["add-plane"], ["add-torus"], ["korvane-duplicate"], ["korvane-delete", "dlg-ok"], ["obj-prim-apply"],
        ["obj-op-unify"], ["obj-op-flip"], ["obj-op-reset"], ["obj-op-center"], ["obj-symmetry-apply"], ["obj-detach-apply"],
        ["obj-inset-distance-apply"], ["obj-inset-preview"], ["obj-bridge-apply"], ["obj-bridge-preview"], ["obj-dissolve-apply"],
        ["obj-mesh-select-faces"], ["obj-mesh-select-isolated"], ["obj-mesh-repair"], ["obj-self-select"], ["obj-eye"],
        ["obj-sm-auto"], ["obj-sm-clear"], ["obj-sm-cell-3"], ["subdiv-switch"], ["subdiv-level-2"], ["sel-all"], ["sel-grow"],
    ];

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void WhateverTheInspectorDidUndoesToTheStartAndRedoesToTheEnd(int seed)
    {
        using var rig = new ViewportRig(PrimitiveParams.Cylinder(0.6f, 0.5f, 8));
        var random = new Random(seed);
        string start = Describe(rig.Studio.Doc);
        int edits = 0;
        for (int round = 0; round < Rounds; round++)
        {
            for (int act = 0; act < ActsPerRound; act++)
                Act(rig, random);
            // The acts may stop in the middle of the history after some undos, so the end state is
            // taken only once nothing is left to redo.
            Exhaust(rig, rig.Viewport.Redo);
            string end = Describe(rig.Studio.Doc);

            edits += Exhaust(rig, rig.Viewport.Undo);
            Assert.Equal(start, Describe(rig.Studio.Doc));
            Exhaust(rig, rig.Viewport.Redo);
            Assert.Equal(end, Describe(rig.Studio.Doc));
            // The object list must have followed the history too, in the same order as the
            // document.
            Assert.Equal(rig.Studio.Doc.Objects.Select(obj => obj.Name), rig.RowNames());
            // Returns to the start, because the next round is compared with the same start text.
            Exhaust(rig, rig.Viewport.Undo);
        }
        // Guards against an empty success: if the random acts were mostly refused, the comparisons
        // above would pass without testing much.
        Assert.True(edits > 100, $"Only {edits} edits were made.");
    }

    private static void Act(ViewportRig rig, Random random)
    {
        var (viewport, doc) = (rig.Viewport, rig.Studio.Doc);
        if (doc.Current?.Poly is { FaceCount: > 0 } poly && random.Next(2) == 0)
            SelectSomething(rig, poly, random);
        // Of 12 draws, one undoes, one redoes, one switches object, three run a selection action
        // and six click buttons. With no objects, draw 2 falls through to the buttons.
        switch (random.Next(12))
        {
            case 0: viewport.Undo(); break;
            case 1: viewport.Redo(); break;
            case 2 when doc.Objects.Count > 0: doc.SetCurrent(doc.Objects[random.Next(doc.Objects.Count)]); break;
            case 3 or 4 or 5: RunAnAction(viewport, random); break;
            // A control that is not in the tree is skipped, such as the dialog button when no
            // dialog opened.
            default: Array.ForEach(Presses[random.Next(Presses.Length)], name => rig.Studio.Root.Find(name)?.Click()); break;
        }
        rig.Test.Step();
    }

    private static void SelectSomething(ViewportRig rig, EditablePoly poly, Random random)
    {
        // The whole array is built before one entry is picked, so each call uses the same number
        // of draws whichever entry wins. The two faces may coincide, and a closed mesh has no
        // border loops, which leaves those selections empty.
        int face = random.Next(poly.FaceCount);
        (SubObjectLevel Level, long[] Ids)[] choices =
        [
            (SubObjectLevel.Face, [face, random.Next(poly.FaceCount)]),
            (SubObjectLevel.Vertex, [poly.GetLoop(face)[0], poly.GetLoop(face)[2]]),
            (SubObjectLevel.Edge, [EdgeKey.OfCorner(poly.GetLoop(face), 0)]),
            (SubObjectLevel.Edge, [.. poly.GetBorderLoops().Take(2).SelectMany(EdgeKey.OfLoop)]),
            (SubObjectLevel.Border, [.. poly.GetBorderLoops().Take(1).SelectMany(EdgeKey.OfLoop)]),
            (SubObjectLevel.Element, [poly.GetElementId(face)]),
        ];
        var (level, ids) = choices[random.Next(choices.Length)];
        rig.Select(level, ids);
    }

    private static void RunAnAction(SceneViewport viewport, Random random)
    {
        var actions = SelectionActions.BuildActions(
            viewport.Selection.ActiveLevel, viewport.Selection, viewport.CurrentPoly, viewport.CurrentObject?.Seams);
        // An empty list must be skipped, since Next(0) returns 0 and indexing would throw.
        if (actions.Count > 0)
            SelectionActions.Execute(viewport, actions[random.Next(actions.Count)].Id);
    }

    private static int Exhaust(ViewportRig rig, Func<object?> step)
    {
        int count = 0;
        // Null from undo or redo means that nothing was left to do, so the count is the number of
        // steps taken.
        while (step() is not null)
            count++;
        rig.Test.Step();
        return count;
    }

    /// <summary>
    /// Seams are sorted so that their order does not matter. Corners, UVs and smoothing groups are
    /// compared exactly, but positions only as a sum of lengths to two decimals, which tolerates
    /// small float differences after a replay.
    /// </summary>
    private static string Describe(SceneDocument doc) => string.Join('\n', doc.Objects.Select(obj => string.Join(
        '\n', obj.Name, obj.Primitive, obj.Subdiv!.Settings, string.Join(' ', obj.Seams.Snapshot().Order()),
        string.Join(' ', obj.Poly!.CornerVertices.ToArray()), string.Join(' ', obj.Poly.CornerUvs.ToArray()),
        string.Join(' ', Enumerable.Range(0, obj.Poly.FaceCount).Select(obj.Poly.GetSmoothingGroups)),
        obj.Poly.VertexCount, $"{obj.Poly.Positions.ToArray().Sum(position => (double)position.Length()):F2}")));
}
