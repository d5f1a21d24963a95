using Velk.Core.Mesh;

namespace Velk.App.Scene;

public sealed partial class SceneObject
{
    public const float MinScale = 1e-4f;

    public float PositionX, PositionY, PositionZ;

    /// <summary>Degrees, applied about Z, then X, then Y.</summary>
    public float RotEulerX, RotEulerY, RotEulerZ;

    public float ScaleX = 1, ScaleY = 1, ScaleZ = 1;

    public int TrsVersion { get; private set; }
    public Vector3 PositionVector => new(PositionX, PositionY, PositionZ);
    public Vector3 RotEulerVector => new(RotEulerX, RotEulerY, RotEulerZ);
    public Vector3 ScaleVector => new(ScaleX, ScaleY, ScaleZ);

    /// <summary>The scale with NaN and near-zero components replaced by a small positive value, so it can divide.</summary>
    public Vector3 ScaleSafe => new(SafeScale(ScaleX), SafeScale(ScaleY), SafeScale(ScaleZ));

    public Quaternion Rotation
    {
        get
        {
            var (sx, cx) = HalfAngle(RotEulerX);
            var (sy, cy) = HalfAngle(RotEulerY);
            var (sz, cz) = HalfAngle(RotEulerZ);
            return new Quaternion(
                sx * cy * cz + cx * sy * sz,
                cx * sy * cz - sx * cy * sz,
                cx * cy * sz - sx * sy * cz,
                cx * cy * cz + sx * sy * sz);
        }
    }

    /// <summary><see cref="LocalToWorld"/> as a matrix; take it once to convert many points.</summary>
    public Matrix4x4 LocalToWorldMatrix =>
        Matrix4x4.CreateScale(ScaleSafe) * Matrix4x4.CreateFromQuaternion(Rotation) * Matrix4x4.CreateTranslation(PositionVector);

    public bool IsIdentityTrs =>
        AllBelow(PositionVector, 1e-6f) && AllBelow(RotEulerVector, 1e-4f) && AllBelow(ScaleVector - Vector3.One, 1e-5f);

    public void MarkTrsDirty() => TrsVersion++;

    /// <summary>Writes all nine fields and raises <see cref="TrsVersion"/> when any of them changes.</summary>
    /// <remarks>A write of the same values leaves the version, so that a press that moved nothing marks no change.</remarks>
    public void SetTransform(Vector3 position, Vector3 rotEuler, Vector3 scale)
    {
        if (position.Equals(PositionVector) && rotEuler.Equals(RotEulerVector) && scale.Equals(ScaleVector))
            return;
        (PositionX, PositionY, PositionZ) = (position.X, position.Y, position.Z);
        (RotEulerX, RotEulerY, RotEulerZ) = (rotEuler.X, rotEuler.Y, rotEuler.Z);
        (ScaleX, ScaleY, ScaleZ) = (scale.X, scale.Y, scale.Z);
        MarkTrsDirty();
    }

    public Vector3 LocalToWorld(Vector3 local) => PositionVector + DirLocalToWorld(local);

    public Vector3 WorldToLocal(Vector3 world) => DirWorldToLocal(world - PositionVector);

    public Vector3 DirLocalToWorld(Vector3 dir) => Rotate(Rotation, dir * ScaleSafe);

    public Vector3 DirWorldToLocal(Vector3 dir) => Rotate(Quaternion.Inverse(Rotation), dir) / ScaleSafe;

    internal static Vector3 Rotate(Quaternion q, Vector3 v)
    {
        var axis = new Vector3(q.X, q.Y, q.Z);
        var t = 2 * Vector3.Cross(axis, v);
        return v + q.W * t + Vector3.Cross(axis, t);
    }

    private static float SafeScale(float scale) => Math.Abs(scale) >= MinScale ? scale : MinScale;

    private static bool AllBelow(Vector3 v, float bound) => Vector3.LessThanAll(Vector3.Abs(v), new Vector3(bound));

    private static (float Sin, float Cos) HalfAngle(float degrees)
    {
        var (sin, cos) = Math.SinCos(degrees * VectorMath.DegToRad * 0.5f);
        return ((float)sin, (float)cos);
    }
}
