/*
 * Checks the scene object's transform conversions, its safe divisor for scale, and how it stores
 * paint and material. The paint tests rely on two rules: a refused call changes nothing, and
 * material objects are never shared with callers. Everything runs on bare objects without a
 * document.
 */
using Velk.Core.Mesh.IO;
using static Velk.App.Scene.Tests.Samples;

namespace Velk.App.Scene.Tests;

public class SceneObjectTests
{
    [Fact]
    public void ConversionsScaleThenRotateAboutZXY()
    {
        var obj = new SceneObject();
        // UnitX scales to (2, 0, 0), turns about Z to (0, 2, 0), about X to (0, 0, 2), about Y to
        // (2, 0, 0), and then moves to (2, 0, 5). Another order ends elsewhere.
        obj.SetTransform(new Vector3(0, 0, 5), new Vector3(90, 90, 90), new Vector3(2, -3, 0.5f));
        AssertNear(new Vector3(2, 0, 5), obj.LocalToWorld(Vector3.UnitX));

        obj.SetTransform(new Vector3(1, 2, 3), new Vector3(17, -120, 65), new Vector3(2, -3, 0.5f));
        var point = new Vector3(0.3f, -1, 2);
        AssertNear(Vector3.Transform(point, obj.LocalToWorldMatrix), obj.LocalToWorld(point));
        AssertNear(point, obj.WorldToLocal(obj.LocalToWorld(point)));
    }

    /// <summary>
    /// Tiny values and NaN become a positive 1e-4, so -1e-5 loses its sign, while -2 and infinity
    /// pass unchanged.
    /// </summary>
    [Theory]
    [InlineData(-1e-5f, 1e-4f)]
    [InlineData(float.NaN, 1e-4f)]
    [InlineData(-2, -2)]
    [InlineData(float.PositiveInfinity, float.PositiveInfinity)]
    public void ScaleSafeCanAlwaysDivide(float scale, float safe) =>
        Assert.Equal(safe, new SceneObject { ScaleY = scale }.ScaleSafe.Y);

    [Fact]
    public void RefusedPaintLeavesTheEarlierPaint()
    {
        var obj = new SceneObject();
        byte[] png = Png(1);
        obj.SetPaintPng(png);
        (Action Set, string Message)[] cases =
        [
            (() => obj.SetPaintPng(Png(2), basePng: png), "底图、笔触和合成图必须完整"),
            (() => obj.SetPaintPng(Png(2), basePng: png, strokePng: Png(3, 8)), "笔触与合成图尺寸不一致"),
            (() => obj.SetPaintPng(Png(2), normalScale: float.NaN), "法线强度不是有限数"),
            (() => obj.SetPaintPng(Png(2), pbrPng: [0xFF, 0xD8]), "A3D-TEX-DECODE"),
            (() => obj.SetPaintPng(Png(2, 8193, 1)), "A3D-TEX-SIZE 尺寸 8193×1 超出上限 8192"),
            (() => obj.SetPaintPng([]), "A3D-TEX-BYTES"),
            (() => obj.SetMaterialSettings(new ArchiveSurface { AlphaCutoff = -0.01f }, null, 1), "材质表面策略"),
            (() => obj.SetMaterialSettings(null, new ArchiveEmission { Factor = [0, 0, 1.001f] }, 1), "基础发光因子"),
        ];
        // The cases share one object, so a call that stored something before it threw would show
        // in the array or the version below.
        foreach (var (set, message) in cases)
            Assert.StartsWith(message, Assert.ThrowsAny<Exception>(set).Message);
        Assert.Same(png, obj.Paint!.Bytes);
        Assert.Equal(1, obj.PaintVersion);
    }

    [Fact]
    public void CallersCannotChangeTheStoredMaterial()
    {
        var obj = new SceneObject();
        var emission = new ArchiveEmission();
        obj.RestorePaint(A3dTextureFormat.CreatePng(Png(1)), emission: emission, surface: new ArchiveSurface());
        // Writes to the object passed in and to one read back, so copies are needed in both
        // directions.
        emission.Factor[0] = obj.Paint!.Emission!.Factor[1] = 1;
        obj.Paint.Surface!.Unlit = true;
        Assert.Equal([0, 0, 0], obj.Paint.Emission.Factor);
        Assert.False(obj.Paint.Surface.Unlit);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.Equal(0, Vector3.Distance(expected, actual), 1e-5f);
}
