/*
 * Keeps the object that the first Apply creates, together with its index, so that Revert can take
 * it out and a later Apply can put it back there.
 */
using Velk.Core.Mesh;
using Velk.Core.Mesh.Undo;

namespace Velk.App.Scene;

/// <summary>Adds a mesh as a new object; redo brings back the same object.</summary>
public sealed class SceneAddModelCommand(EditablePoly poly, string? name) : ISceneCommand, IUndoMemoryCost
{
    private readonly EditablePoly _poly = poly ?? throw new ArgumentNullException(nameof(poly));
    private SceneObject? _obj;
    private int _index;

    public UndoCommandType CommandType => UndoCommandType.SceneAddModel;
    public Guid TargetGuid => _obj?.Guid ?? Guid.Empty;

    /// <summary>
    /// The object's estimate already includes its mesh, so the mesh is added only before the first
    /// Apply or once the object holds another one.
    /// </summary>
    public long EstimatedRetainedBytes =>
        256 + (_obj?.EstimatedRetainedBytes ?? 0) + (_obj?.Poly == _poly ? 0 : _poly.EstimatedStorageBytes);

    public SceneObject Apply(SceneDocument doc)
    {
        ArgumentNullException.ThrowIfNull(doc);
        if (_obj is null)
        {
            // Read before the append, the count is the index the new object gets: 3 when there are
            // 3 objects.
            _index = doc.Objects.Count;
            return _obj = doc.AddMesh(_poly, name);
        }

        doc.Restore(_obj, _index);
        return _obj;
    }

    public void Revert(SceneDocument doc)
    {
        ArgumentNullException.ThrowIfNull(doc);
        if (_obj is not null)
            doc.Remove(_obj);
    }
}
