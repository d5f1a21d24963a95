/*
 * Checks the mesh editing commands outside the UV group: exact undo and redo, the results of
 * transforms, and refusal of bad input. Most tests run a command on a fresh Labelled or Cube mesh
 * and compare it with a clone or a newly built mesh after Revert. Commands that restore a snapshot
 * must match exactly, while transforms are compared with a tolerance. Bad arguments are refused in
 * the constructor, and indices that do not fit the mesh are refused by Execute.
 */
using CsCheck;
using Velk.Core.Mesh.Topology;
using Velk.Core.Mesh.Undo;
using Velk.Core.Mesh.UV;
using static Velk.Core.Mesh.Tests.Samples;

namespace Velk.Core.Mesh.Tests;

public class BasicCommandTests
{
    private static readonly Guid Id = Guid.NewGuid();

    [Fact]
    public void CommandsUndoAndRedoExactly()
    {
        // The lists hold a face that does not exist (99) and a repeated one (3), so undo has to
        // cope with both.
        IUndoCommand[] commands =
        [
            new CapBorderCommand(Id, [0, 1, 2, 3], 4),
            new FlipFacesCommand(Id, [0, 99, 5]),
            new UnifyNormalsCommand(Id, flipAll: true),
            new SmoothingAssignCommand(Id, [3, 1, 3], [7u, 8, 9]),
            new AutoSmoothCommand(Id, 30, [2, 3]),
            new CenterPivotCommand(Id),
            new PrimitiveEditCommand(Id, default, PrimitiveParams.Plane(1, 2)),
        ];
        foreach (var command in commands)
        {
            var poly = Labelled();
            // No face uses this vertex, which shows whether a command drops or renumbers loose
            // vertices.
            poly.AddVertex(new Vector3(5));
            var before = poly.Clone();

            command.Execute(poly);
            var after = poly.Clone();
            // Guards against a command that does nothing and would pass the undo checks trivially.
            Assert.NotEqual(before.GeometryHash(), after.GeometryHash());
            command.Revert(poly);
            AssertSame(before, poly);
            command.Execute(poly);
            AssertSame(after, poly);
        }
    }

    /// <summary>
    /// The random lists may repeat faces or name all twelve. Labelled gives face i the smoothing
    /// group i + 1, so the survivors can be identified and their order checked.
    /// </summary>
    [Fact]
    public void AnyDeletionUndoesExactly() => Gen.Int[0, 11].Array[1, 30].Sample(faces =>
    {
        var poly = Labelled();
        var command = new DeleteFaceCommand(Id, faces);
        for (int round = 0; round < 2; round++)
        {
            command.Execute(poly);
            Assert.Equal(
                Enumerable.Range(0, 12).Except(faces), poly.Faces.ToArray().Select(face => (int)face.SmoothingGroups - 1));
            command.Revert(poly);
            AssertSame(Labelled(), poly);
        }
    });

    [Fact]
    public void TransformsUndoByTheirInverse()
    {
        (IUndoCommand Command, Vector3 Moved)[] cases =
        [
            (new VertexDragCommand(Id, [6, 6], Vector3.UnitX), new(3, 1, 1)),
            (new VertexDragCommand(Id, [0, 6], [Vector3.One, Vector3.UnitY]), new(1, 2, 1)),
            (new ScaleCommand(Id, [6], Vector3.UnitX, Vector3.Zero, 2), new(1, 2, 2)),
            (new ScaleCommand(Id, [6], Vector3.Zero, new Vector3(0, 0, 5), 2), new(1, 1, 2)),
            (new RotateCommand(Id, [6], Vector3.UnitY, new Vector3(0, 0, 2), 90), new(0, 2, 1)),
        ];
        foreach (var (command, moved) in cases)
        {
            var cube = Cube();
            command.Execute(cube);
            AssertNear(moved, cube.GetPosition(6));
            command.Revert(cube);
            // Undo applies an inverse calculation, which may round, so the position is compared
            // approximately.
            AssertNear(Vector3.One, cube.GetPosition(6));
        }
    }

    [Fact]
    public void UnifyingFlipsOnlyAnInwardMeshAndCornersKeepTheirUvs()
    {
        var poly = Labelled();
        var unify = new UnifyNormalsCommand(Id, flipAll: false);
        unify.Execute(poly);
        unify.Revert(poly);
        AssertSame(Labelled(), poly);

        new FlipFacesCommand(Id, [.. Enumerable.Range(0, poly.FaceCount)]).Execute(poly);
        // A flip keeps the first corner and reverses the rest, so corner 1 now holds the vertex
        // and the UV that corner 3 had.
        Assert.Equal([0, 4, 5, 1], poly.GetLoop(0));
        Assert.Equal(new Vector2(0, 3), poly.GetFaceUv(0, 1));

        // The same command is used again after its Revert, and now has to turn the inward mesh
        // back.
        unify.Execute(poly);
        AssertSame(Labelled(), poly);
    }

    /// <summary>
    /// Only a change of radius keeps the seam. 4 by 8 has the same product as 8 by 4, so matching
    /// totals are not enough to treat the edges as the same.
    /// </summary>
    [Theory]
    [InlineData(8, 4, true)]
    [InlineData(9, 4, false)]
    [InlineData(4, 8, false)]
    public void APrimitiveEditKeepsSeamsOnlyOnTheSameEdges(int segments, int rings, bool kept)
    {
        PrimitiveParams old = PrimitiveParams.Torus(1, 0.2f, 8, 4), current = old;
        var poly = Primitives.Create(old);
        var seams = new UvSeamSet();
        seams.Add(0, 4);
        // The callback reports the parameters in force: the new ones after Execute and the old
        // ones after Revert.
        var command = new PrimitiveEditCommand(Id, old, PrimitiveParams.Torus(2, 0.2f, segments, rings), p => current = p);
        command.BindSeams(seams);

        command.Execute(poly);
        Assert.Equal((kept, command.NewParams), (seams.Contains(0, 4), current));

        // Revert has to bring back the seam even where the edit dropped it.
        command.Revert(poly);
        Assert.Equal((true, old), (seams.Contains(0, 4), current));
    }

    [Fact]
    public void RefusedCommandsChangeNothing()
    {
        var cube = Cube();
        // The bad index follows a valid one in the first three lists, so a command that checked
        // while writing would already have changed something. The commands share one cube, and the
        // final comparison covers them together.
        IUndoCommand[] commands =
        [
            new VertexDragCommand(Id, [0, 8], Vector3.One),
            new SmoothingAssignCommand(Id, [0, 6], 1),
            new DeleteFaceCommand(Id, [0, 6]),
            new PrimitiveEditCommand(Id, default, PrimitiveParams.Sphere(1, 2, 2)),
        ];

        Assert.All(commands, command => Assert.ThrowsAny<ArgumentException>(() => command.Execute(cube)));
        AssertSame(Cube(), cube);
    }

    [Fact]
    public void ConstructorsRefuseBadArguments()
    {
        (string Message, Action Build)[] cases =
        [
            ("drag command requires >= 1 vertex", () => _ = new VertexDragCommand(Id, [], Vector3.One)),
            ("deltas(3) 须与顶点数(2)一致", () => _ = new VertexDragCommand(Id, [0, 1], new Vector3[3])),
            ("scale command requires >= 1 vertex", () => _ = new ScaleCommand(Id, [], default, default, 2)),
            ("factor must be > 0", () => _ = new ScaleCommand(Id, [0], default, default, float.NaN)),
            ("factor must be > 0", () => _ = new ScaleCommand(Id, [0], default, default, 0)),
            ("rotate command requires >= 1 vertex", () => _ = new RotateCommand(Id, [], default, Vector3.UnitY, 1)),
            ("rotate command requires a non-zero axis", () => _ = new RotateCommand(Id, [0], default, default, 1)),
            ("删除至少 1 个面", () => _ = new DeleteFaceCommand(Id, [])),
            ("至少一个面", () => _ = new FlipFacesCommand(Id, [])),
            ("至少一个面", () => _ = new SmoothingAssignCommand(Id, [], 1)),
            ("掩码数(1)须与面数(2)一致", () => _ = new SmoothingAssignCommand(Id, [0, 1], [1u])),
            ("至少一个面", () => _ = new AutoSmoothCommand(Id, 30, [])),
        ];
        Assert.All(cases, c => AssertRefused(c.Message, c.Build));
    }

    /// <summary>
    /// The first list is unsorted. In the second, face 99 does not exist, so the snapshot stays
    /// empty and Revert has nothing to restore.
    /// </summary>
    [Theory]
    [InlineData(new[] { 7, 3, 5 })]
    [InlineData(new[] { 99 })]
    public void ASnapshotRestoresItsFacesAndAnEmptyOneNothing(int[] faces)
    {
        var poly = Labelled();
        var command = new FlipBySnapshot(faces);

        command.Execute(poly);
        command.Revert(poly);

        AssertSame(Labelled(), poly);
    }

    /// <summary>
    /// A minimal command that exercises the snapshot support of TopologyCommandBase on its own.
    /// </summary>
    private sealed class FlipBySnapshot(int[] faces) : TopologyCommandBase(Id)
    {
        public override UndoCommandType CommandType => UndoCommandType.UnifyNormal;

        public override void Execute(EditablePoly poly)
        {
            // Faces must be registered before the snapshot is taken, and the snapshot must come
            // before the flip; otherwise Revert would lack the faces or restore them already
            // flipped.
            Array.ForEach(faces, AffectFace);
            TakeSnapshot(poly);
            new FlipFacesCommand(Id, faces).Execute(poly);
        }

        public override void Revert(EditablePoly poly) => RestoreSnapshot(poly);
    }
}
