/*
 * Records what a preview was started on, so that TopologyPreview can tell when it no longer
 * applies. The constructor takes the versions, level and sorted selection; IsStillCurrentIn
 * compares them with the live state, and Step cancels the preview when the answer is false.
 */
using Velk.App.Interaction;
using Velk.App.Scene;
using Velk.Core.Mesh;

namespace Velk.App.UI;

/// <summary>The object, mesh state and selection that a preview was started on. It is valid for as long as they last.</summary>
internal sealed class PreviewSubject(SceneObject obj, EditablePoly poly, SelectionSet selection)
{
    private readonly (int Mesh, int Uv, int Paint) _versions = (poly.Version, obj.UvVersion, obj.PaintVersion);
    private readonly SubObjectLevel _level = selection.ActiveLevel;
    private int _checkedSelectionVersion = selection.Version;

    public SceneObject Object { get; } = obj;
    public EditablePoly Poly { get; } = poly;

    /// <summary>In ascending order.</summary>
    public long[] Selected { get; } = [.. selection.GetSelected(selection.ActiveLevel).Order()];

    public bool IsStillCurrentIn(SceneViewport viewport) =>
        viewport.CurrentObject == Object && viewport.IsFreeToModel && Object.IsVisible && Object.Poly == Poly
        && _versions == (Poly.Version, Object.UvVersion, Object.PaintVersion) && HasSameSelection();

    private bool HasSameSelection()
    {
        if (selection.ActiveLevel != _level)
            return false;
        // A new version alone does not end the preview: deselecting and reselecting the same faces
        // still gives an equal sorted list. Storing the checked version then saves the sort on
        // later calls.
        if (selection.Version != _checkedSelectionVersion && !selection.GetSelected(_level).Order().SequenceEqual(Selected))
            return false;
        _checkedSelectionVersion = selection.Version;
        return true;
    }
}
