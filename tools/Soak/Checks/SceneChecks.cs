/*
 * Tests the open scene against rules that no act may break, and stops at the first one that fails.
 * CheckSound compares the document with the viewport, then sends each object through CheckObject,
 * and last looks up the selected ids in the current mesh. SoakRun calls it after each act and
 * HistoryCheck after each undone step, so a failure points at the step just taken.
 */
using System.Text.RegularExpressions;
using Velk.App.Scene;
using Velk.Core.Mesh;
using static Velk.Soak.CheckFailedException;

namespace Velk.Soak;

/// <summary>What must hold between any two acts.</summary>
internal static partial class SceneChecks
{
    public static void CheckSound(SoakStudio studio)
    {
        var (doc, viewport) = (studio.Doc, studio.Viewport);
        Require(doc.Current is null || doc.Contains(doc.Current), "The current object is not in the scene.");
        Require(viewport.CurrentPoly == doc.Current?.Poly, "The viewport works on another mesh than the current one.");
        Require(viewport.ViewportCamera!.Node.Position.IsFinite(), "The camera is lost.");
        Require(!viewport.PaintModeOpen || viewport.PaintEntry?.TargetGuid == doc.Current?.Guid, "Paint goes to another object.");
        Require(!EnglishSentence().IsMatch(viewport.Toast.CurrentText ?? ""), $"Untranslated: {viewport.Toast.CurrentText}");
        foreach (var obj in doc.Objects)
            CheckObject(obj);

        var level = viewport.Selection.ActiveLevel;
        // An empty selection passes even without a mesh; with no mesh, a single selected id fails.
        Require(viewport.Selection.GetSelected(level).All(id => Exists(viewport.CurrentPoly, level, id)),
            $"The {level} selection holds something that the mesh does not.");
    }

    /// <summary>
    /// Three words in a row, the last two in lower case: "Could not save" matches, "Not saved" does
    /// not.
    /// </summary>
    [GeneratedRegex("[A-Za-z]{2,} [a-z]{2,} [a-z]{2,}")]
    private static partial Regex EnglishSentence();

    private static void CheckObject(SceneObject obj)
    {
        Require(obj.PositionVector.IsFinite() && obj.RotEulerVector.IsFinite() && obj.ScaleVector.IsFinite(),
            "A transform is not finite.");
        if (obj.Poly is not { } poly)
            return;
        foreach (var position in poly.Positions)
            Require(position.IsFinite(), "A vertex is not finite.");
        // NaN passes here, while positions must be finite.
        foreach (var uv in poly.CornerUvs)
            Require(!float.IsInfinity(uv.X) && !float.IsInfinity(uv.Y), "A UV is infinite.");
        for (int face = 0; face < poly.FaceCount; face++)
        {
            var loop = poly.GetLoop(face);
            Require(loop.Length >= 3, "A face has fewer than three corners.");
            for (int corner = 0; corner < loop.Length; corner++)
            {
                Require(poly.HasVertex(loop[corner]), "A face uses a missing vertex.");
                // The remainder closes the loop: in a triangle, corner 2 is compared with corner
                // 0.
                Require(loop[corner] != loop[(corner + 1) % loop.Length], "An edge joins a vertex to itself.");
            }
        }
    }

    /// <summary>
    /// Levels without an arm of their own, Border among them, are looked up as edges.
    /// </summary>
    private static bool Exists(EditablePoly? poly, SubObjectLevel level, long id) => poly is not null && level switch
    {
        SubObjectLevel.Vertex => poly.HasVertex((int)id),
        SubObjectLevel.Face => poly.HasFace((int)id),
        SubObjectLevel.Element => id < poly.ElementCount,
        _ => poly.HasEdge(id),
    };
}
