using Velk.Core.Mesh;
using Velk.Core.Mesh.Topology;
using Velk.Core.Mesh.Undo;

namespace Velk.App.Scene;

/// <summary>Bakes an object's rotation and scale into its vertices and resets them. The position stays.</summary>
/// <remarks>Requires the object's own mesh, a finite rotation and a finite scale of at least 0.0001 on each axis.</remarks>
/// <exception cref="ArgumentNullException">No object.</exception>
/// <exception cref="ArgumentException">
/// A rotation or scale outside those bounds ("旋转/缩放必须有限，缩放绝对值须至少为 0.0001"), or a baked position that a float
/// cannot hold ("烘焙坐标超出可表示范围").
/// </exception>
/// <exception cref="InvalidOperationException">A mesh other than the object's own ("烘焙对象的网格已改变").</exception>
public sealed class BakeObjectTransformCommand(SceneObject obj) : IUndoCommand, IUndoMemoryCost
{
    private readonly SceneObject _object = obj ?? throw new ArgumentNullException(nameof(obj));
    private State? _before;
    private State? _after;

    public UndoCommandType CommandType => UndoCommandType.ObjectBakeTransform;
    public Guid TargetGuid => _object.Guid;

    public long EstimatedRetainedBytes =>
        512 + (_before?.Mesh.EstimatedStorageBytes ?? 0) + (_after?.Mesh.EstimatedStorageBytes ?? 0);

    public void Execute(EditablePoly poly)
    {
        RequireOwnMesh(poly);
        if (_after is null)
        {
            _after = new State(Bake(poly), Vector3.Zero, Vector3.One, null);
            _before = new State(poly.Clone(), _object.RotEulerVector, _object.ScaleVector, _object.Primitive);
        }

        Set(poly, _after);
    }

    public void Revert(EditablePoly poly)
    {
        if (_before is null)
            return;
        RequireOwnMesh(poly);
        Set(poly, _before);
    }

    private void RequireOwnMesh(EditablePoly poly)
    {
        if (poly is null || poly != _object.Poly)
            throw new InvalidOperationException("烘焙对象的网格已改变");
    }

    private void Set(EditablePoly poly, State state)
    {
        poly.ReplaceWith(state.Mesh);
        _object.SetTransform(_object.PositionVector, state.RotEuler, state.Scale);
        _object.Primitive = state.Primitive;
    }

    private EditablePoly Bake(EditablePoly poly)
    {
        var scale = _object.ScaleVector;
        if (!_object.RotEulerVector.IsFinite() || !scale.IsFinite()
            || Vector3.LessThanAny(Vector3.Abs(scale), new Vector3(SceneObject.MinScale)))
            throw new ArgumentException("旋转/缩放必须有限，缩放绝对值须至少为 0.0001");

        var rotation = _object.Rotation;
        var baked = poly.Clone();
        for (int v = 0; v < baked.VertexCount; v++)
        {
            var position = SceneObject.Rotate(rotation, baked.GetPosition(v) * scale);
            baked.SetPosition(v, position.IsFinite() ? position : throw new ArgumentException("烘焙坐标超出可表示范围"));
        }

        bool mirrored = scale.X < 0 ^ scale.Y < 0 ^ scale.Z < 0;
        for (int f = 0; mirrored && f < baked.FaceCount; f++)
        {
            baked.FlipFace(f);
            baked.FlipFaceUvs(f);
        }

        return baked;
    }

    private sealed record State(EditablePoly Mesh, Vector3 RotEuler, Vector3 Scale, PrimitiveParams? Primitive);
}
