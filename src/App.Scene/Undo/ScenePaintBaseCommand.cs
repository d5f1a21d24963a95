using Velk.Core.Mesh.Undo;

namespace Velk.App.Scene;

/// <summary>Swaps an object's whole paint record; <paramref name="before"/> is null when it had none.</summary>
public sealed class ScenePaintBaseCommand(SceneObject target, ScenePaint? before, ScenePaint after)
    : ISceneCommand, IUndoMemoryCost
{
    private readonly SceneObject _target = target ?? throw new ArgumentNullException(nameof(target));
    private readonly ScenePaint? _before = before?.Clone();
    private ScenePaint _after = after?.Clone() ?? throw new ArgumentNullException(nameof(after));

    public UndoCommandType CommandType => UndoCommandType.ScenePaintBase;
    public Guid TargetGuid => _target.Guid;

    public long EstimatedRetainedBytes =>
        256 + _target.EstimatedRetainedBytes + (_before?.EstimatedEncodedBytes ?? 0) + _after.EstimatedEncodedBytes;

    /// <summary>Refuses, before anything changes, the step that <paramref name="redo"/> picks when its paint would not fit.</summary>
    /// <exception cref="InvalidOperationException">The object has left the document, or the project file could not hold the
    /// paint that the step would restore.</exception>
    public void RequireRoom(SceneDocument doc, bool redo)
    {
        RequireTarget(doc);
        doc.RequirePaintRoom(_target, redo ? _after : _before);
    }

    public SceneObject Apply(SceneDocument doc)
    {
        Restore(doc, _after, forward: true);
        return _target;
    }

    public void Revert(SceneDocument doc)
    {
        // Strokes leave the history when their session ends, so only the redo of this step can bring later ones back.
        if (_target.HasPaint)
            _after = _target.Paint.Clone();
        Restore(doc, _before);
    }

    // Going forward is checked here; going back is checked by the history, which takes back any step that overfills the project.
    private void Restore(SceneDocument doc, ScenePaint? paint, bool forward = false)
    {
        RequireTarget(doc);
        if (forward)
            doc.RequirePaintRoom(_target, paint);
        if (paint is { HasContent: true })
        {
            _target.RestorePaint(
                paint.Texture, paint.PbrTexture, paint.NormalTexture, paint.NormalScale, paint.OcclusionTexture, paint.Emission,
                paint.Surface, paint.BaseTexture, paint.StrokeTexture);
        }
        else
        {
            _target.ClearPaint();
        }

        doc.NotifyObjectChanged(_target);
    }

    private void RequireTarget(SceneDocument doc)
    {
        if (doc is null || !doc.Contains(_target))
            throw new InvalidOperationException("目标模型已不在工程中");
    }
}
