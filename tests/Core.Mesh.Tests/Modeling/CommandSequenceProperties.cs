/*
 * Runs random command sequences on random primitives and checks that the mesh stays consistent and
 * that undo and redo restore it. Each accepted command goes onto the undo stack while a snapshot
 * of the state before it goes onto a parallel stack. The two stacks must grow and shrink together,
 * because the final loop pops one entry from each. A refused command must leave mesh and seams as
 * they were and adds to neither stack.
 */
using System.Collections.Concurrent;
using CsCheck;
using Velk.Core.Mesh.Subdivide;
using Velk.Core.Mesh.Topology;
using Velk.Core.Mesh.Undo;
using Velk.Core.Mesh.UV;
using static Velk.Core.Mesh.Tests.Modeling.Shapes;

namespace Velk.Core.Mesh.Tests.Modeling;

public class CommandSequenceProperties
{
    // Transforms undo by their inverse, so positions drift a little.
    private const float Rounding = 1e-4f;

    /// <summary>
    /// Command types that ran at least once in any sample. Samples run on two threads, hence the
    /// concurrent dictionary.
    /// </summary>
    private readonly ConcurrentDictionary<Type, bool> _succeeded = [];

    [Fact]
    public void AnySequenceKeepsTheMeshWholeAndCanBeUndone()
    {
        var primitives = Gen.Int[0, RandomCommands.PrimitiveChoices.Length - 1].Select(i => RandomCommands.PrimitiveChoices[i]);
        // Each step carries its own seed, so dropping one step leaves the random numbers of the
        // others unchanged.
        var steps = Gen.Select(Gen.Int[0, RandomCommands.Kinds.Length - 1], Gen.Int.Uniform).Array[1, 24];
        Gen.Select(primitives, steps).Sample(RunAndUndo, iter: 1500, threads: 2);
        // Guards against a command that is refused every time and so is never really tested. A new
        // entry in Kinds must bring a command type of its own that succeeds in some sample.
        Assert.Equal(RandomCommands.Kinds.Length, _succeeded.Count);
    }

    private void RunAndUndo(PrimitiveParams primitive, (int Kind, int Seed)[] steps)
    {
        var poly = new EditablePoly();
        var seams = new UvSeamSet();
        var subdivision = new SubdivCache(poly, SubdivSettings.Off);
        var history = new UndoStack();
        Stack<MeshState> states = [];

        Try(() => new PrimitiveCreateCommand(Id, primitive));
        foreach (var (kind, seed) in steps)
            Try(() => RandomCommands.Kinds[kind](new(poly, subdivision, new Random(seed))));
        while (history.PopUndo(poly) is not null)
        {
            states.Pop().AssertHolds(Rounding);
            AssertWhole(poly);
        }
        Assert.Empty(states);
        // Commands can also change the subdivision settings, which no snapshot holds, so they are
        // checked once everything is undone.
        Assert.Equal(SubdivSettings.Off, subdivision.Settings);

        // Creation is passed as a delegate so that a refusal thrown by a constructor is caught
        // like one thrown while running.
        void Try(Func<IUndoCommand> create)
        {
            var before = new MeshState(poly, seams);
            if (TryRun(poly, seams, create) is not { } command)
            {
                before.AssertHolds();
                return;
            }
            _succeeded[command.GetType()] = true;
            AssertWhole(poly);
            history.Push(command);
            states.Push(before);

            var after = new MeshState(poly, seams);
            // Undo and redo at once, so a faulty command is caught at its own step. The redo puts
            // it back on the history, which keeps both stacks level.
            history.PopUndo(poly);
            before.AssertHolds(Rounding);
            history.PopRedo(poly);
            after.AssertHolds(Rounding);
            if (seams.Count == 0)
                MarkSeams(poly, seams, history, states);
        }
    }

    private static IUndoCommand? TryRun(EditablePoly poly, UvSeamSet seams, Func<IUndoCommand> create)
    {
        try
        {
            return poly.Run(create(), seams);
        }
        catch (Exception refusal) when (refusal.IsRefusal())
        {
            // Only refusals become null; any other exception escapes and fails the sample.
            return null;
        }
    }

    /// <summary>
    /// Gives later commands seams to carry along. It is called only while the set is empty, and the
    /// revert, which simply clears the set, depends on that.
    /// </summary>
    private static void MarkSeams(EditablePoly poly, UvSeamSet seams, UndoStack history, Stack<MeshState> states)
    {
        states.Push(new(poly, seams));
        history.Push(poly.Run(new SeamEveryFifthEdge(seams)));
    }

    private static void AssertWhole(EditablePoly poly)
    {
        Assert.False(poly.HasInvalidVertexIds());
        Assert.True(Array.TrueForAll(poly.Positions.ToArray(), position => position.IsFinite()));
        Assert.True(Array.TrueForAll(poly.CornerUvs.ToArray(), uv => uv.IsFinite()));
        int corners = 0;
        foreach (var face in poly.Faces)
        {
            // Corners are packed without gaps in face order: a quad followed by a triangle starts
            // at 0 and 4 and totals 7.
            Assert.True(face.IsValid && face.VertStart == corners && face.UvStart == corners);
            corners += face.VertCount;
        }
        Assert.Equal(corners, poly.UvCornerCount);

        // No cache may have gone stale, and no face may repeat a corner.
        var fresh = poly.Clone();
        // Keys are sorted because the edited mesh may list the same edges in another order than
        // its clone.
        Assert.Equal(fresh.EdgeKeys.ToArray().Order(), poly.EdgeKeys.ToArray().Order());
        Assert.Equal(fresh.ElementCount, poly.ElementCount);
        Assert.True(MeshTriangulation.Get(fresh).HasSameLayout(MeshTriangulation.Get(poly)));
        Assert.DoesNotContain(poly.AllLoops(), Loops.HasRepeats);
    }

    private sealed class SeamEveryFifthEdge(UvSeamSet seams) : IUndoCommand
    {
        public UndoCommandType CommandType => UndoCommandType.UvSeam;
        public Guid TargetGuid => Id;

        public void Execute(EditablePoly poly) => seams.Restore([.. poly.GetAllEdgeKeys().Where((_, i) => i % 5 == 0)]);

        public void Revert(EditablePoly poly) => seams.Clear();
    }
}
