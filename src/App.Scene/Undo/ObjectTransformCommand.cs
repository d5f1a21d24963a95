using Velk.Core.Mesh;
using Velk.Core.Mesh.Undo;

namespace Velk.App.Scene;

/// <summary>A move, rotation or scale in an object's own history. Create it once the object holds the new values.</summary>
public sealed class ObjectTransformCommand(SceneObject obj, Vector3 posBefore, Vector3 rotBefore, Vector3 scaleBefore)
    : IUndoCommand, IUndoMemoryCost
{
    public SceneObject Target { get; } = obj ?? throw new ArgumentNullException(nameof(obj));
    public UndoCommandType CommandType => UndoCommandType.ObjectTransform;
    public Guid TargetGuid => Target.Guid;
    public long EstimatedRetainedBytes => 256;

    private Vector3 PosAfter { get; } = obj.PositionVector;
    private Vector3 RotAfter { get; } = obj.RotEulerVector;
    private Vector3 ScaleAfter { get; } = obj.ScaleVector;

    public void Execute(EditablePoly poly) => Target.SetTransform(PosAfter, RotAfter, ScaleAfter);

    public void Revert(EditablePoly poly) => Target.SetTransform(posBefore, rotBefore, scaleBefore);
}
