/*
 * Subdivides two packaged models and checks that no seam opens and that the worker path gives the
 * same bits as the serial one. Both tests use only the part with the most vertices.
 */
using Velk.Core.Mesh;
using Velk.Core.Mesh.Subdivide;
using Velk.Platform.Storage;
using Velk.Tests;

namespace Velk.App.Render.Tests;

/// <summary>The packaged models come split at their UV seams and hard edges, as model files deliver them.</summary>
public class SeamedModelTests
{
    public static readonly TheoryData<string, int> Models = new()
    {
        { "DefaultModels/korvane_robot.glb", 1 }, { "DefaultModels/korvane_robot.glb", 3 },
        { "TestModels/triporeal/t_cat_p1.glb", 1 }, { "TestModels/triporeal/t_cat_p1.glb", 2 },
    };

    [Theory]
    [MemberData(nameof(Models))]
    public void APackagedModelStaysClosedWhenSubdivided(string file, int level)
    {
        var poly = Import(file);
        var control = poly.Positions.ToArray();

        var sub = CatmullClark.Subdivide(poly, level);

        Assert.Equal(0f, OpenSurface.Gap(control, poly.VertexCount, sub));
        Assert.Equal(0, OpenSurface.Edges(sub));
        // The first level makes one quad per face corner and each further level splits a quad into
        // four. At level 3 the shift is 4, so each corner accounts for 16 quads; at level 1 the
        // shift is 0.
        Assert.Equal(SubdivBudget.CountCorners(poly) << (2 * level - 2), sub.QuadCount);
    }

    [Theory]
    [InlineData("DefaultModels/korvane_robot.glb", 2)]
    [InlineData("TestModels/triporeal/t_cat_p1.glb", 3)]
    public void TheWorkersJoinTheSeamsBitForBitAsTheSerialSubdivision(string file, int level)
    {
        var poly = Import(file);

        Assert.Equal(
            MeshBuildingTests.Bits(CatmullClark.Subdivide(poly, level)), MeshBuildingTests.Bits(SubdivJobBridge.Subdivide(poly, level)));
    }

    private static EditablePoly Import(string file) =>
        ImportedModel.Build(File.ReadAllBytes(Path.Combine(AppFolders.PackagedAssets, "models", file)), "model", default)
            .Parts.MaxBy(part => part.Poly!.VertexCount)!.Poly!;
}
