using Velk.Core.Mesh.Undo;

namespace Velk.App.Scene;

/// <summary>Adds all parts of an imported model as one step.</summary>
/// <remarks>Requires at least one part, each with a mesh that has faces.</remarks>
/// <exception cref="ArgumentException">No parts ("导入部件为空"), or a part without faces ("导入部件没有有效网格").</exception>
public sealed class SceneImportBatchCommand : ISceneCommand, ISceneMultiTargetCommand, IUndoMemoryCost
{
    private readonly SceneObject[] _objects;
    private int _index;
    private SceneObject? _previous;
    private bool _started;

    public SceneImportBatchCommand(IReadOnlyList<SceneObject> objects)
    {
        if (objects is not { Count: > 0 })
            throw new ArgumentException("导入部件为空");
        if (objects.Any(obj => obj?.Poly is not { FaceCount: > 0 }))
            throw new ArgumentException("导入部件没有有效网格");
        _objects = [.. objects];
    }

    public UndoCommandType CommandType => UndoCommandType.SceneAddModel;
    public Guid TargetGuid => _objects[0].Guid;

    public long EstimatedRetainedBytes =>
        512 + 8L * _objects.Length + _objects.Sum(obj => obj.EstimatedRetainedBytes) + (_previous?.EstimatedRetainedBytes ?? 0);

    public bool ReferencesTarget(Guid guid) => _objects.Any(obj => obj.Guid == guid);

    public SceneObject Apply(SceneDocument doc)
    {
        doc.RequireArchiveRoom(_objects);
        if (!_started)
            (_index, _previous, _started) = (doc.Objects.Count, doc.Current, true);
        try
        {
            // Its listeners hear of the parts once, and one that fails takes the import back as well.
            using (doc.HoldChangeEvents())
            {
                for (int i = 0; i < _objects.Length; i++)
                    doc.Restore(_objects[i], _index + i);
                doc.SetCurrent(_objects[0]);
            }
            return _objects[0];
        }
        catch
        {
            Revert(doc);
            throw;
        }
    }

    public void Revert(SceneDocument doc)
    {
        using IDisposable held = doc.HoldChangeEvents();
        for (int i = _objects.Length - 1; i >= 0; i--)
            doc.Remove(_objects[i]);
        if (doc.Contains(_previous))
            doc.SetCurrent(_previous);
    }
}
