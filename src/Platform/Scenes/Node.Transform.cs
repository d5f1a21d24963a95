/*
 * Places a node relative to its parent and derives its world pose by walking up the parents on
 * each read, with nothing cached. Only the three local values are stored; the world setters
 * convert into them. The recursion ends at nodes directly below the root, whose local values are
 * already world values.
 */
namespace Velk.Platform.Scenes;

public sealed partial class Node
{
    public Vector3 LocalPosition { get; set; }
    public Quaternion LocalRotation { get; set; } = Quaternion.Identity;
    public Vector3 LocalScale { get; set; } = Vector3.One;

    public Matrix4x4 LocalMatrix
    {
        get
        {
            // Vectors are rows here, so the left factor applies first: scale, then rotation, then
            // translation.
            Matrix4x4 matrix = Matrix4x4.CreateScale(LocalScale) * Matrix4x4.CreateFromQuaternion(LocalRotation);
            matrix.Translation = LocalPosition;
            return matrix;
        }
    }

    public Matrix4x4 LocalToWorld => IsTopLevel ? LocalMatrix : LocalMatrix * Parent!.LocalToWorld;

    public Vector3 Position
    {
        get => IsTopLevel ? LocalPosition : Vector3.Transform(LocalPosition, Parent!.LocalToWorld);
        // A parent scaled to zero on an axis has no inverse; the value is then stored unconverted.
        set => LocalPosition = !IsTopLevel && Matrix4x4.Invert(Parent!.LocalToWorld, out Matrix4x4 toLocal)
            ? Vector3.Transform(value, toLocal)
            : value;
    }

    public Quaternion Rotation
    {
        get => IsTopLevel ? LocalRotation : Parent!.Rotation * LocalRotation;
        set => LocalRotation = IsTopLevel ? value : Quaternion.Inverse(Parent!.Rotation) * value;
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    // The world's root never moves.
    private bool IsTopLevel => Parent?.Parent is null;

    /// <summary>Turns the node's +z towards a world point, keeping its +y as near to <paramref name="up"/> as it can.</summary>
    public void LookAt(Vector3 target, Vector3 up)
    {
        Vector3 forward = target - Position;
        // Written as a negation so that NaN returns too, as does a target at the node's own
        // position.
        if (!(forward.LengthSquared() > 0))
            return;
        forward = Vector3.Normalize(forward);
        Vector3 right = Vector3.Cross(up, forward);
        // Up is parallel to forward, or zero. With forward and up both +y, the x axis is chosen
        // and right becomes +x.
        if (right.LengthSquared() < 1e-12f)
            right = Vector3.Cross(Vector3.Cross(forward, MathF.Abs(forward.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ), forward);
        right = Vector3.Normalize(right);
        Rotation = Quaternion.CreateFromRotationMatrix(Matrix4x4.Create(
            new Vector4(right, 0), new Vector4(Vector3.Cross(forward, right), 0), new Vector4(forward, 0), Vector4.UnitW));
    }
}
