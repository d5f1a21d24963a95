/*
 * Checks how NormalTransform carries normals through a matrix and when it refuses one by returning
 * null, and that IsMirroring sees a reflection at extreme scales.
 */
using Velk.Core.Mesh.IO;

namespace Velk.Core.Mesh.Tests;

public class ExportBakeTests
{
    // A quarter turn about z at scales from quantised files to large scenes; the normal turns with the surface alike.
    [Theory]
    [InlineData(6.1e-5f)]
    [InlineData(1e-20f)]
    [InlineData(1f)]
    [InlineData(1e15f)]
    public void NormalsTurnWithTheSurfaceAtEveryScale(float scale)
    {
        // Cubed, 1e-20 falls below the float range and 1e15 goes above it, so a plain float
        // determinant would fail at both.
        Matrix4x4 m = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateRotationZ(MathF.PI / 2);

        NormalTransform normals = NormalTransform.Of(m) ?? throw new Xunit.Sdk.XunitException("refused");
        Vector3 turned = normals.Apply(Vector3.UnitX, Vector3.Zero);
        Assert.Equal(0, Vector3.Distance(Vector3.UnitY, turned), 5);
        Assert.True(ExportBake.IsMirroring(Matrix4x4.CreateScale(-scale, scale, scale)));
    }

    /// <summary>
    /// The third matrix has two nearly parallel rows and determinant 1e-9. It is refused, while the
    /// uniform scale 6.1e-5 above, with a determinant near 2e-13, is accepted: the determinant's
    /// size alone cannot decide.
    /// </summary>
    public static TheoryData<Matrix4x4> Singular =>
    [
        Matrix4x4.CreateScale(1, 1, 0),
        Matrix4x4.CreateScale(1e-5f, 0, 1e-5f),
        new(1, 0, 0, 0, 1, 1e-9f, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1),
        Matrix4x4.CreateScale(float.NaN, 1, 1),
        Matrix4x4.CreateScale(float.PositiveInfinity, 1, 1),
    ];

    [Theory]
    [MemberData(nameof(Singular))]
    public void ASingularTransformHasNoNormalTransform(Matrix4x4 m) => Assert.Null(NormalTransform.Of(m));
}
