using Velk.App.Scene;
using Velk.Core.Mesh;
using Velk.Core.Mesh.Undo;
using Velk.Core.Mesh.UV;

namespace Velk.App.UI;

/// <summary>
/// The selected islands as a press found them. Previews are written from here straight into the mesh, and are taken back before a
/// command runs. The partition is kept too, because charts merge and renumber when their edges meet.
/// </summary>
internal sealed class UvPreview
{
    private readonly SceneObject _target;
    private readonly EditablePoly _poly;
    private readonly int _polyVersion;
    private readonly int[] _faces;
    private readonly Vector2[][] _originals;
    private Vector2[][]? _baseline;
    private bool _isShown;

    public UvPreview(SceneObject target, EditablePoly poly, UvIslands islands, int[] islandIds)
    {
        (_target, _poly, _polyVersion) = (target, poly, poly.Version);
        (Islands, IslandIds) = (islands, islandIds);
        _faces = UvEditCommand.ExpandFaces(islands, islandIds);
        _originals = UvSnapshot.Capture(poly);
    }

    public Guid TargetGuid => _target.Guid;
    public UvIslands Islands { get; }
    public int[] IslandIds { get; }

    /// <summary>
    /// From now on <see cref="Restore"/> returns to the present UVs; previews still start from those of the press.
    /// </summary>
    public void KeepPresentUvs() => _baseline = UvSnapshot.Capture(_poly);

    public Vector2[]?[] Map(Func<Vector2, Vector2> map) => UvSnapshot.Map(_originals, _faces, map);

    public void Show(Func<Vector2, Vector2> map)
    {
        UvSnapshot.WriteMapped(_poly, _originals, _faces, map);
        _isShown = true;
        _target.MarkUvDirty();
    }

    public void Restore()
    {
        if (!_isShown || _poly.Version != _polyVersion)
            return;
        UvSnapshot.Restore(_poly, _baseline ?? _originals);
        _isShown = false;
        _target.MarkUvDirty();
    }
}
