/*
 * Checks that edits to a mesh's UVs undo and redo bit for bit, and that refused edits write
 * nothing. Commands maps a command type to a factory, and the theories build a fresh mesh with
 * Layout, derive islands from it and hand those to the factory. The islands must come from the
 * mesh the command then runs on. The remaining tests pin down single rules: seam counts, missing
 * corners, explicit targets and the density sums.
 */
using Velk.Core.Mesh.Undo;
using Velk.Core.Mesh.UV;
using static Velk.Core.Mesh.Tests.UV.UvFixtures;

namespace Velk.Core.Mesh.Tests.UV;

public class UvCommandTests
{
    private static readonly Vector2 Pivot = new(0.31f, 0.47f);

    /// <summary>
    /// The key doubles as the CommandType the built command must report. Types feeds these keys to
    /// the exactness theory, so a new entry becomes a test case without further code.
    /// </summary>
    private static readonly Dictionary<UndoCommandType, Func<UvIslands, IUndoCommand>> Commands = new()
    {
        [UndoCommandType.UvDrag] = islands => new UvMoveCommand(default, islands, [0, 2], Pivot),
        [UndoCommandType.UvRotate] = islands => new UvTransformCommand(default, islands, [2], UvTransformKind.Rotate, Pivot, 37),
        [UndoCommandType.UvScale] = islands => new UvTransformCommand(default, islands, [1], UvTransformKind.Scale, Pivot, 0.01f),
        [UndoCommandType.UvMirror] = islands => new UvTransformCommand(default, islands, [1], UvTransformKind.Mirror, Pivot, 0),
        [UndoCommandType.UvAutoPack] = islands => new UvPackCommand(default, islands, -1, true),
        [UndoCommandType.UvUnwrap] = _ => new UvUnwrapCommand(default, null, Conformal),
        [UndoCommandType.UvNormalizeDensity] = islands => Normalize(islands, [0, 1]),
    };

    public static TheoryData<UndoCommandType> Types => [.. Commands.Keys];

    /// <summary>
    /// Three faces: 0 has UV side 0.1, 1 has side 0.3, and 2 is only partly mapped. The (-1, -1)
    /// and NaN corners of face 2 let tests see whether a command disturbs missing UVs.
    /// </summary>
    private static EditablePoly Layout() => Squares(
        Rectangle(0, 0, 0.1f, 0.1f), Rectangle(0.5f, 0.5f, 0.3f, 0.3f),
        [new(0.7f, 0.1f), new(-1, -1), new(float.NaN, 0), default]);

    /// <summary>
    /// On unit squares with a 1000 by 1000 texture, density is the UV side times 1000, so Layout's
    /// faces start at 100 and 300. A target of 0 lets the command derive the density from the
    /// selection.
    /// </summary>
    private static UvNormalizeDensityCommand Normalize(UvIslands islands, int[] selected, float scale = 1, double target = 0) =>
        new(default, islands, selected, new Vector3(scale), 1000, 1000, target);

    [Theory]
    [MemberData(nameof(Types))]
    public void UndoAndRedoAreExact(UndoCommandType type)
    {
        var poly = Layout();
        var command = Commands[type](UvIslandCache.Build(poly, null));
        int[] before = UvBits(poly);
        command.Execute(poly);
        int[] after = UvBits(poly);
        // Without a visible change the undo checks below would pass for a command that does
        // nothing.
        Assert.NotEqual(before, after);
        Assert.Equal(type, command.CommandType);
        // The second round shows that a redo leaves the command able to revert again.
        for (int round = 0; round < 2; round++)
        {
            command.Revert(poly);
            Assert.Equal(before, UvBits(poly));
            command.Execute(poly);
            Assert.Equal(after, UvBits(poly));
        }
    }

    /// <summary>
    /// The set starts with edges 0-1 and 4-5, and (1, 0) names the first of them reversed. Marking
    /// therefore adds only 1-2, giving 3 seams, while unmarking removes only 0-1, leaving 1. Both
    /// change one edge, hence a delta of 1.
    /// </summary>
    [Theory]
    [InlineData(true, 1, 3)]
    [InlineData(false, 1, 1)]
    public void SeamEditsCountWhatChangedAndUndoExactly(bool mark, int delta, int count)
    {
        var seams = Seams((0, 1), (4, 5));
        long[] before = seams.Snapshot();
        var command = new UvSeamCommand(default, seams, [(1, 0), (1, 2)], mark);
        command.Execute(null);
        Assert.Equal((delta, count), (command.AppliedDelta, seams.Count));
        command.Revert(null);
        // Snapshots are sorted because undo must restore the same edges, not their enumeration
        // order.
        Assert.Equal(before.Order(), seams.Snapshot().Order());
    }

    [Fact]
    public void AMoveNeitherMakesNorMovesMissingCorners()
    {
        // Index 2 is given twice but moves once, from (0.7, 0.1) to (-0.3, -0.9), and 9 matches
        // nothing. Face 0 lands on (-1, -1), the value that marks a missing corner in face 2, yet
        // must still count as complete.
        var poly = Layout();
        new UvMoveCommand(default, UvIslandCache.Build(poly, null), [0, 2, 2, 9], -Vector2.One).Execute(poly);
        Assert.True(poly.FaceHasCompleteUv(0));
        Samples.AssertNear(-Vector2.One, poly.GetFaceUv(0, 0));
        Samples.AssertNear(new Vector2(-0.3f, -0.9f), poly.GetFaceUv(2, 0));
        Assert.True(UvCoordinate.IsMissing(poly.GetFaceUv(2, 1)));
    }

    [Fact]
    public void AnExplicitTargetIsWrittenAsGiven()
    {
        var poly = Layout();
        // The null entry leaves face 0 untouched, and face 1 goes from U 0.5 to 2 - 0.5 = 1.5. The
        // target thus overrides the selection [0], the pivot and the V axis passed beside it.
        var target = UvShareMath.BuildMirrorShareTarget([null, UvSnapshot.OfFace(poly, 1)], UvAxis.U);
        new UvTransformCommand(default, UvIslandCache.Build(poly, null), [0], UvTransformKind.Mirror, Pivot, 0, UvAxis.V, target)
            .Execute(poly);
        Assert.Equal((Vector2.Zero, new Vector2(1.5f, 0.5f)), (poly.GetFaceUv(0, 0), poly.GetFaceUv(1, 0)));
    }

    /// <summary>
    /// With no target the result is the root of the mean UV area: sqrt((0.01 + 0.09) / 2) * 1000 =
    /// 223.6068. Face 1 is listed twice but weighs once. In the second case the side is 100 * |-2|
    /// / 1000 = 0.2, so the sign of the scale has no effect.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 223.6068, 0.2236068f)]
    [InlineData(-2, 100, 100, 0.2f)]
    public void DensityIsEvenedOutAboutEachCentre(float scale, double target, double applied, float side)
    {
        var poly = Layout();
        var command = Normalize(UvIslandCache.Build(poly, null), [0, 1, 1], scale, target);
        command.Execute(poly);
        Assert.Equal(applied, command.AppliedDensity, 1e-3);
        Samples.AssertNear(new Vector2(0.05f - side / 2), poly.GetFaceUv(0, 0));
        Samples.AssertNear(new Vector2(0.65f + side / 2), poly.GetFaceUv(1, 2));
    }

    [Fact]
    public void OneBadFaceRefusesTheWholeNormalisation()
    {
        var poly = Layout();
        var islands = UvIslandCache.Build(poly, null);
        // Vertex 4 is the first corner of face 1, which lies at z = 1, so this lifts it 0.01 out
        // of its plane.
        poly.SetPosition(4, new Vector3(0, 0, 1.01f));
        int[] before = UvBits(poly);
        Assert.StartsWith("所选面明显非平面", Assert.Throws<ArgumentException>(() => Normalize(islands, [0, 1]).Execute(poly)).Message);
        Assert.StartsWith("所选面含未展开", Assert.Throws<ArgumentException>(() => Normalize(islands, [0, 2]).Execute(poly)).Message);
        // A zero scale is refused by the constructor, before any Execute.
        Assert.Throws<ArgumentException>(() => Normalize(islands, [0], scale: 0));
        Assert.Equal(before, UvBits(poly));
    }

    [Theory]
    [InlineData(UndoCommandType.UvUnwrap)]
    [InlineData(UndoCommandType.UvNormalizeDensity)]
    public void UndoAfterALostFaceWritesNothing(UndoCommandType type)
    {
        var poly = Layout();
        var command = Commands[type](UvIslandCache.Build(poly, null));
        command.Execute(poly);
        // Removing faces after Execute makes the stored history disagree with the mesh. Revert
        // must notice that before its first write, which the bit comparison proves.
        poly.RemoveFaces([1, 2]);
        int[] before = UvBits(poly);
        Assert.Equal("UV 历史与当前拓扑不一致", Assert.Throws<InvalidOperationException>(() => command.Revert(poly)).Message);
        Assert.Equal(before, UvBits(poly));
    }
}
