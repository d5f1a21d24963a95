/*
 * Checks which problems the UV quality report finds on faces with known faults. The table cases
 * each map one unit square and expect the complete list of kinds, so an extra kind fails as much
 * as an absent one. The other tests cover broken 3D geometry and the limit on overlap comparisons.
 */
using Velk.Core.Mesh.UV;
using static Velk.Core.Mesh.Tests.UV.UvFixtures;
using static Velk.Core.Mesh.UV.UvQualityKind;

namespace Velk.Core.Mesh.Tests.UV;

public class UvQualityTests
{
    /// <summary>
    /// Kinds must follow the report's order. U runs backwards in the sound case because the plain
    /// Rectangle winding counts as Mirrored. The folded loop has zero signed area, yet is expected
    /// as Folded and Overlap, not Degenerate.
    /// </summary>
    private static readonly Dictionary<string, (Vector2[] Uvs, UvQualityKind[] Kinds)> Cases = new()
    {
        ["sound"] = (Rectangle(1, 0, -1, 1), []),
        ["no UVs"] = ([], [Missing]),
        ["one corner missing"] = ([default, new(-1, -1), Vector2.One, Vector2.UnitY], [Invalid]),
        ["flat"] = (Rectangle(0, 0, 1, 0), [Degenerate]),
        ["counter-clockwise"] = (Rectangle(0, 0, 1, 1), [Mirrored]),
        ["folded"] = ([default, Vector2.UnitX, default, Vector2.UnitY], [Folded, Overlap]),
        ["wide and outside"] = (Rectangle(1.2f, 0, -1.2f, 0.3f), [Stretch, Outside]),
    };

    public static TheoryData<string> Names => [.. Cases.Keys];

    [Theory]
    [MemberData(nameof(Names))]
    public void AFaceGetsExactlyItsKinds(string name) =>
        Assert.Equal(Cases[name].Kinds, Problems(UvQualityReport.Analyze(Squares(Cases[name].Uvs), 15, 100)));

    [Fact]
    public void BadGeometryIsReportedNotThrown()
    {
        var poly = Squares(Rectangle(0.5f, 0, -0.5f, 0.5f), Rectangle(1, 0, -0.5f, 0.5f));
        // Vertex 0 leaves the plane of face 0, and vertex 4 makes face 1 non-finite. Skipped comes
        // first because the result follows the order of kinds, not of faces.
        poly.SetPosition(0, new Vector3(0, 0, 0.1f));
        poly.SetPosition(4, new Vector3(float.NaN));
        Assert.Equal([Skipped, NonPlanar], Problems(UvQualityReport.Analyze(poly, 15, 100)));
    }

    [Fact]
    public void OverlapIgnoresTouchingFacesAndStopsAtItsBudget()
    {
        // Faces 0 and 1 only touch at U = 0.5, while 1 and 2 share a patch of 0.1 by 0.1. With a
        // budget of 1 the report stops after one pair and says so.
        var poly = Squares(Rectangle(0, 0, 0.5f, 0.5f), Rectangle(0.5f, 0, 0.5f, 0.5f), Rectangle(0.9f, 0.4f, 0.5f, 0.5f));
        var report = UvQualityReport.Analyze(poly, 15, 100);
        Assert.Equal([1, 2], report.Faces[Overlap].Order());
        Assert.False(report.Limited);
        report = UvQualityReport.Analyze(poly, 15, 1);
        Assert.Equal((true, 1), (report.Limited, report.ComparedPairs));
    }
}
