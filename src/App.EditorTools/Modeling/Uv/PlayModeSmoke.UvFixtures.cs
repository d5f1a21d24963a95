/*
 * Supplies the UV steps with a two-island mesh, conversions between UV and screen points, pointer
 * gestures and readers for the panel's statistics. InUvEditor is the frame around a group of
 * checks: it adds the mesh as a fixture, resets the selection, opens the editor, runs the checks
 * one after another and closes it. The checks share that one mesh and editor, so each sees the
 * state left by the one before.
 */
using System.Collections;
using Velk.App.UI;
using Velk.Core.Mesh;
using Velk.Core.Mesh.UV;
using Velk.Platform.UI;

namespace Velk.App.EditorTools;

// What the UV steps share. They work on the current object, and their points are UVs.
public sealed partial class PlayModeSmoke
{
    /// <summary>
    /// These points fit TwoIslandStrip while its charts are unmoved: the first two are the chart
    /// centres, and the third lies above both charts, which end at 0.4.
    /// </summary>
    private static readonly Vector2 InIsland0 = new(0.2f, 0.2f);
    private static readonly Vector2 InIsland1 = new(0.8f, 0.2f);
    private static readonly Vector2 OnEmptyCanvas = new(0.5f, 0.9f);
    private static readonly Vector2[] UnitSquareUvs = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];

    private static UvEditorController UvEditor => Require<UvEditorController>();
    private static UvCanvasElement UvCanvas => UvEditor.CanvasForTest;
    private static int SelectedIslands => UvEditor.SelectionForTest.Count;
    /// <summary>
    /// First corner of face 0, which starts at (0, 0) in TwoIslandStrip, so the value there is also
    /// how far island 0 has moved.
    /// </summary>
    private static Vector2 Uv0 => FaceUvs(0)[0];

    /// <summary>Two quads that share an edge, with charts that lie apart.</summary>
    private static EditablePoly TwoIslandStrip()
    {
        var poly = new EditablePoly();
        poly.AddVertices([new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 0), new(2, 0, 0), new(2, 1, 0)]);
        // Vertices 1 and 2 belong to both faces but have u = 0.4 in this one and 0.6 in the next.
        // That difference separates the charts although the quads are joined in 3D.
        poly.AddFace([0, 1, 2, 3], 0, [new(0, 0), new(0.4f, 0), new(0.4f, 0.4f), new(0, 0.4f)]);
        poly.AddFace([1, 4, 5, 2], 0, [new(0.6f, 0), new(1, 0), new(1, 0.4f), new(0.6f, 0.4f)]);
        return poly;
    }

    /// <summary>
    /// Writes to the mesh only; the canvas shows the result once the caller has run ShowUvChange.
    /// </summary>
    private static void GiveUnitSquareUvs(EditablePoly poly)
    {
        for (int face = 0; face < poly.FaceCount; face++)
            poly.SetFaceUvs(face, UnitSquareUvs);
    }

    private static Vector2[] FaceUvs(int face) => UvSnapshot.OfFace(Doc.Current!.Poly!, face);

    private static bool NearUv(Vector2 uv, Vector2 expected, float tolerance = 1e-4f) =>
        Near(uv.X, expected.X, tolerance) && Near(uv.Y, expected.Y, tolerance);

    private static string UvText(Vector2 uv, string format = "0.###") => $"({uv.X.ToString(format)},{uv.Y.ToString(format)})";

    /// <summary>
    /// Falls back to (0, 0) when the canvas cannot convert the point, so steps also ask OnUvCanvas
    /// whether their points are usable.
    /// </summary>
    private static Vector2 ScreenOfUv(Vector2 uv) => UvCanvas.TryUvToScreen(uv, out var screen) ? screen : default;

    private static bool OnUvCanvas(params Vector2[] uvs) => uvs.All(uv => UvCanvas.TryScreenToUv(ScreenOfUv(uv), out _));

    private static bool IsEnabled(string name) => Root.Find(name) is { Enabled: true };

    /// <summary>
    /// Not the opposite of IsEnabled: for an element that does not exist, both return false.
    /// </summary>
    private static bool IsDisabled(string name) => Root.Find(name) is { Enabled: false };

    /// <summary>Key, value, key, value and so on.</summary>
    private static string[] StatTexts() =>
        [.. UvEditor.PanelForTest?.Find("uv-stat-rows")?.Children.SelectMany(row => row.Children).OfType<Label>()
            .Select(label => label.Text) ?? []];

    /// <summary>
    /// Pairs the flat list up, so "切缝", "0" answers "0" for the key "切缝". An unknown key or a key
    /// without a value gives null.
    /// </summary>
    private static string? StatValueOf(string key) =>
        StatTexts().Chunk(2).FirstOrDefault(row => row[0] == key)?.ElementAtOrDefault(1);

    private static IEnumerator TapUv(Vector2 uv)
    {
        Tap(ScreenOfUv(uv));
        yield return Frames(2);
    }

    private static IEnumerator DragUv(Vector2 from, Vector2 to, Action? whileHeld = null)
    {
        yield return Drag(ScreenOfUv(from), ScreenOfUv(to), whileHeld);
        yield return null;
    }

    private static IEnumerator UndoUv()
    {
        Viewport.Undo();
        yield return Frames(2);
    }

    /// <summary>Runs the checks with the editor open on a new object that stays in the document, and nothing selected.</summary>
    private IEnumerator InUvEditor(string id, string name, EditablePoly poly, params Func<IEnumerator>[] checks)
    {
        if (Find<UvEditorController>() is not { } editor)
        {
            Step(false, $"{id} 前置缺失（viewport/uvCtrl）");
            yield break;
        }
        AddFixture(name, poly);
        yield return null;
        editor.SelectionMode = UvSelectionMode.Replace;
        // Replacing the selection with index -1, which is no island, empties it.
        editor.SelectionForTest.Apply(-1, UvSelectionMode.Replace);
        editor.SetOpen(true);
        yield return Frames(2);
        if (UvCanvas.Panel is null)
        {
            Step(false, $"{id} 画布缺失");
        }
        else
        {
            foreach (var check in checks)
                yield return check();
        }
        // Also reached when the canvas is missing, so the editor does not stay open for the next
        // section.
        editor.SetOpen(false);
        yield return null;
    }
}
