/*
 * Runs a table of undoable steps through the viewport and checks what becomes of a selection that
 * the step did not touch. A row prepares a fresh rig, builds its step, and the theory then does,
 * undoes and redoes it at vertex, edge and face level, selecting the back of the box before each
 * phase. Elements are compared by where their vertices lie and not by id, so an id that silently
 * came to mean something else is caught. A second test ties the table to the command enum and to
 * the UV gate, so that neither can grow without a row.
 */
using System.Globalization;
using Velk.App.Interaction;
using Velk.App.Paint;
using Velk.App.Scene;
using Velk.Core.Mesh;
using Velk.Core.Mesh.Subdivide;
using Velk.Core.Mesh.Topology;
using Velk.Core.Mesh.Undo;
using Velk.Core.Mesh.UV;
using Velk.Platform;
using Velk.Tests.Support;
using static Velk.Tests.Support.ArchiveSamples;

namespace Velk.App.UI.Tests;

/// <summary>
/// What the workspace does around every kind of step, read through its own entry points, and what the user then sees: after
/// the step, its undo and its redo the selection names only what the user picked, because a step that renumbers vertices,
/// edges or faces clears it and any other keeps it. The steps work on the front of a box while the back of it is selected.
/// </summary>
public class SelectionAfterCommandTests
{
    /// <summary>
    /// Halfway between the centre of the unit box and its back at Z = 0.5. An element counts as
    /// back only if all its vertices lie beyond this, which leaves out the side faces, whose other
    /// vertices are at -0.5.
    /// </summary>
    private const float BackZ = 0.25f;

    /// <summary>
    /// Fills the small pictures that give an object paint in the material and paint base rows.
    /// </summary>
    private static readonly Color32 Red = new(200, 20, 30, 255);

    /// <summary>
    /// The levels whose ids are tied directly to vertices, edges and faces, and so can go stale
    /// when a step renumbers them.
    /// </summary>
    private static readonly SubObjectLevel[] Levels = [SubObjectLevel.Vertex, SubObjectLevel.Edge, SubObjectLevel.Face];

    // One row for each kind of step, and more where several commands share a kind. Its traits: uv = its UVs are marked dirty,
    // family = it asks before it moves a painted object's UVs, run and undo = the selection is cleared after it runs, or after
    // it is undone or redone. A scene step's traits only say what becomes of the selection.
    private static readonly Row[] Rows =
    [
        new(UndoCommandType.VertexDrag, "drag", "",
            Mesh(rig => new VertexDragCommand(rig.Object.Guid, Front(rig), -Vector3.UnitZ))),
        new(UndoCommandType.TopologyExtrude, "extrude", "",
            Mesh(rig => new ExtrudeCommand(rig.Object.Guid, [rig.FrontFace], 0.2f))),
        new(UndoCommandType.TopologyDeleteFace, "delete", "run undo",
            Mesh(rig => new DeleteFaceCommand(rig.Object.Guid, [rig.FrontFace]))),
        new(UndoCommandType.TopologyWeld, "weld", "", Mesh(rig => new WeldCommand(rig.Object.Guid, Front(rig)[..2], 2))),
        new(UndoCommandType.TopologyWeld, "weld across a face", "run undo",
            Mesh(rig => new WeldCommand(rig.Object.Guid, [Front(rig)[0], Front(rig)[2]], 2))),
        new(UndoCommandType.TargetWeld, "target weld across a face", "run undo",
            Mesh(rig => new TargetWeldCommand(rig.Object.Guid, Front(rig)[0], Front(rig)[2]))),
        new(UndoCommandType.NurmsToggle, "subdivision", "", Mesh(rig => new SubdivSettingsCommand(
            rig.Object.Guid, rig.Object.Subdiv!, rig.Object.Subdiv!.Settings, new SubdivSettings(true, 1)))),
        new(UndoCommandType.NurmsEdit, "no command of its own", "",
            Mesh(rig => new Step(rig.Object.Guid, UndoCommandType.NurmsEdit))),
        new(UndoCommandType.UvDrag, "uv move", "uv family",
            Mesh(rig => new UvMoveCommand(rig.Object.Guid, Islands(rig), [0], Vector2.One))),
        new(UndoCommandType.UvAutoPack, "uv pack", "uv family",
            Mesh(rig => new UvPackCommand(rig.Object.Guid, Islands(rig), -1, false))),
        new(UndoCommandType.SceneAddModel, "primitive", "uv run undo", Mesh(rig => new PrimitiveEditCommand(
            rig.Object.Guid, PrimitiveParams.Box(new Vector3(0.5f)), PrimitiveParams.Sphere(0.5f, 8, 4), _ => { }))),
        new(UndoCommandType.SceneAddModel, "scene add", "",
            Scene((_, _) => new SceneAddModelCommand(Primitives.Create(PrimitiveParams.Box(Vector3.One)), "B"))),
        new(UndoCommandType.SceneDeleteModel, "delete another", "", Scene((doc, _) =>
            new SceneObjectPresenceCommand(doc.Objects[^1], doc.Objects.Count - 1, false, UndoCommandType.SceneDeleteModel)),
            rig => { rig.AddObject(); rig.Studio.Doc.SetCurrent(rig.Object); }),
        new(UndoCommandType.SceneDuplicate, "duplicate", "", Scene((doc, rig) => new SceneObjectPresenceCommand(
            new SceneObject { Poly = rig.Poly.Clone() }, doc.Objects.Count, true, UndoCommandType.SceneDuplicate))),
        new(UndoCommandType.SmoothingAssign, "smoothing", "",
            Mesh(rig => new SmoothingAssignCommand(rig.Object.Guid, [rig.FrontFace], 2))),
        new(UndoCommandType.SmoothingAssign, "auto smooth", "", Mesh(rig => new AutoSmoothCommand(rig.Object.Guid, 30))),
        new(UndoCommandType.ResetXForm, "centre pivot", "", Mesh(rig => new CenterPivotCommand(rig.Object.Guid))),
        new(UndoCommandType.UnifyNormal, "flip", "", Mesh(rig => new FlipFacesCommand(rig.Object.Guid, [rig.FrontFace]))),
        new(UndoCommandType.UnifyNormal, "unify", "", Mesh(rig => new UnifyNormalsCommand(rig.Object.Guid, flipAll: true))),
        new(UndoCommandType.TargetWeld, "target weld", "",
            Mesh(rig => new TargetWeldCommand(rig.Object.Guid, Front(rig)[0], Front(rig)[1]))),
        new(UndoCommandType.CapBorder, "cap", "", Mesh(rig =>
        {
            // The loop has to be read before the face is removed. The hole is made directly on the
            // mesh while the command is being built, so it is no step of the history and undoing
            // the cap leaves it open.
            int[] loop = [.. rig.Poly.GetLoop(rig.FrontFace)];
            rig.Poly.RemoveFaces([rig.FrontFace]);
            return new CapBorderCommand(rig.Object.Guid, loop);
        })),
        new(UndoCommandType.TopologyChamferEdge, "chamfer", "uv run undo",
            Mesh(rig => new ChamferCommand(rig.Object.Guid, FrontEdge(rig), 0.1f))),
        new(UndoCommandType.TopologyChamferEdge, "inset", "uv",
            Mesh(rig => new InsetCommand(rig.Object.Guid, rig.FrontFace, 0.3f))),
        new(UndoCommandType.ScaleVertices, "scale", "",
            Mesh(rig => new ScaleCommand(rig.Object.Guid, Front(rig), Vector3.Zero, Vector3.One, 1.5f))),
        new(UndoCommandType.RotateVertices, "rotate", "",
            Mesh(rig => new RotateCommand(rig.Object.Guid, Front(rig), Vector3.Zero, Vector3.UnitZ, 30))),
        new(UndoCommandType.ObjectTransform, "object move", "", Mesh(rig => MovedObject(rig.Object))),
        new(UndoCommandType.TopologyConnectVertices, "connect vertices", "run undo", Mesh(rig =>
            new ConnectCommand(rig.Object.Guid, rig.Poly.GetLoop(rig.FrontFace)[0], rig.Poly.GetLoop(rig.FrontFace)[2]))),
        new(UndoCommandType.TopologyConnectEdges, "connect edges", "run undo", Mesh(rig => new ConnectEdgesCommand(rig.Object.Guid,
            [EdgeKey.OfCorner(rig.Poly.GetLoop(rig.FrontFace), 0), EdgeKey.OfCorner(rig.Poly.GetLoop(rig.FrontFace), 2)]))),
        new(UndoCommandType.UvUnwrap, "unwrap", "uv family", Mesh(rig => new UvUnwrapCommand(rig.Object.Guid, null))),
        new(UndoCommandType.UvSeam, "seam", "uv family", Mesh(rig => new UvSeamCommand(rig.Object.Guid, rig.Object.Seams,
            [(EdgeKey.Min(FrontEdge(rig)), EdgeKey.Max(FrontEdge(rig)))], mark: true))),
        new(UndoCommandType.UvRotate, "uv rotate", "uv family", UvTransform(UvTransformKind.Rotate, 90)),
        new(UndoCommandType.UvScale, "uv scale", "uv family", UvTransform(UvTransformKind.Scale, 2)),
        new(UndoCommandType.UvMirror, "uv mirror", "uv family", UvTransform(UvTransformKind.Mirror, 0)),
        new(UndoCommandType.PaintStroke, "stroke", "", Mesh(rig => new Step(rig.Object.Guid, UndoCommandType.PaintStroke))),
        new(UndoCommandType.TopologySymmetry, "symmetry", "uv family run undo",
            Mesh(rig => new SymmetryCommand(rig.Object.Guid, 0, 0, true, 1e-3f))),
        new(UndoCommandType.SceneReferenceImage, "reference image", "",
            Scene((doc, _) => new SceneReferenceImageCommand(doc.ReferenceImage, null))),
        new(UndoCommandType.TopologyInsetDistance, "distance inset", "uv family undo", Mesh(rig =>
            new DistanceInsetCommand(rig.Object.Guid, [rig.FrontFace], 0.1f, InsetMode.ByPolygon))),
        new(UndoCommandType.ObjectBakeTransform, "bake", "uv", Mesh(rig => new BakeObjectTransformCommand(rig.Object)),
            rig => rig.Object.SetTransform(Vector3.One, Vector3.Zero, Vector3.One)),
        new(UndoCommandType.TopologyBridgeBorders, "bridge", "uv family run undo",
            Mesh(rig => new BridgeBordersCommand(rig.Object.Guid, [.. BorderEdges(rig)], 1)),
            rig => rig.Poly.RemoveFaces([.. Enumerable.Range(0, 6).Except([rig.FrontFace, BackFace(rig)])])),
        new(UndoCommandType.TopologyDissolveEdges, "dissolve", "uv family run undo",
            Mesh(rig => new DissolveEdgesCommand(rig.Object.Guid, [Diagonal(rig)])),
            rig => new ConnectCommand(rig.Object.Guid, Front(rig)[0], Front(rig)[2]).Execute(rig.Poly)),
        new(UndoCommandType.SceneDetachFaces, "detach", "run undo", DetachFront),
        new(UndoCommandType.UvNormalizeDensity, "density", "uv family", Mesh(rig => new UvNormalizeDensityCommand(
            rig.Object.Guid, Islands(rig), [0], Vector3.One, 256, 256, 10)),
            SquareUvs),
        new(UndoCommandType.TopologyRepair, "repair", "uv family run undo",
            Mesh(rig => new MeshRepairCommand(rig.Object.Guid, true, true, true, true)),
            rig => rig.Poly.AddVertex(Vector3.Zero)),
        new(UndoCommandType.SceneMaterialSettings, "material", "",
            Scene((_, rig) => new SceneMaterialSettingsCommand(rig.Object, null, null, 2)),
            rig => rig.Object.SetPaintPng(Pictures.Png(Red))),
        new(UndoCommandType.ScenePaintBase, "paint base", "",
            Scene((_, rig) => new ScenePaintBaseCommand(rig.Object, null, ScenePaint.FromPng(Pictures.Png(Red))))),
        new(UndoCommandType.SceneAnimationAsset, "animation", "",
            Scene((_, _) => new SceneAnimationAssetCommand(Animation(), add: true))),
    ];

    /// <summary>
    /// The theory receives names because Row is private and cannot appear in a public member. The
    /// test finds its row by name with Single, so two rows with one name would make it throw.
    /// </summary>
    public static TheoryData<string> RowNames => [.. Rows.Select(row => row.Name)];

    /// <summary>
    /// Gives one entry for each row, so a kind that has several rows comes up several times.
    /// </summary>
    internal static IEnumerable<UndoCommandType> KindsWithARow => Rows.Select(row => row.Type);

    [Fact]
    public void EveryKindOfStepHasARowAndTheUvFamilyIsTheWorkspaceTables()
    {
        // A new member of the enum fails here until it has a row. Distinct is needed because kinds
        // such as TopologyWeld have two.
        Assert.Equal(Enum.GetValues<UndoCommandType>(), Rows.Select(row => row.Type).Distinct().Order());
        // There is no Distinct on this side, so a kind in the UV family must have exactly one row
        // marked family; a second one would make the two lists differ in length.
        Assert.Equal(
            Rows.Where(row => Has(row.Traits, "family")).Select(row => row.Type).Order(),
            Enum.GetValues<UndoCommandType>().Where(UvPaintGate.IsUvFamily).Order());
    }

    [Theory]
    [MemberData(nameof(RowNames))]
    public void TheSelectionNamesOnlyWhatWasPicked(string name)
    {
        var row = Rows.Single(candidate => candidate.Name == name);
        foreach (var level in Levels)
        {
            // A rig for each level, since the step changes the mesh and its history.
            using var rig = new ViewportRig();
            // Comes before Run, because Run builds the command from the mesh as Prepare leaves it:
            // dissolve, for example, looks for the diagonal that its preparation cut.
            row.Prepare?.Invoke(rig);
            // Only builds the step. Nothing is executed until the first phase calls Do, after the
            // back has been selected.
            var steps = row.Run(rig);
            (string, Action)[] phases =
            [
                ("do", steps.Do), ("undo", () => Assert.NotNull(rig.Viewport.Undo())),
                ("redo", () => Assert.NotNull(rig.Viewport.Redo())),
            ];
            foreach (var (phase, step) in phases)
            {
                // Selected anew for each phase, because the phase before may have cleared the
                // selection or renumbered the mesh. The names describe the mesh just before the
                // step.
                var picked = SelectBack(rig, level);
                step();
                var context = $"{name} at {level}, {phase}";
                Assert.True(rig.Viewport.CurrentPoly is not null, context);
                // After the run, since a weld renumbers only when it collapses a face.
                if (phase == "do" && steps.Command is { } command)
                    Assert.Equal((name, row.Traits), (name, TraitsOf(command)));
                // Names are read from the mesh after the step. A kept id that now means another
                // element gets a position that was not picked, or "missing", and fails the next
                // check.
                var named = Names(rig, level);
                Assert.True(named.All(picked.Contains), $"{context}: names what was not picked");
                // The undo trait covers both undo and redo. The distance inset, for example, keeps
                // the selection when it first runs and loses it in the two later phases.
                bool clears = Has(row.Traits, phase == "do" ? "run" : "undo");
                if (steps.KeepsSelection)
                {
                    // All or nothing: a step that clears must leave no name, and one that does not
                    // must leave as many as were picked. Scene steps skip this and are held only
                    // to the check above.
                    int kept = clears ? 0 : picked.Count;
                    Assert.True(named.Count == kept, $"{context}: {named.Count} of {picked.Count} kept");
                }
            }
        }
    }

    /// <summary>
    /// Turns a command factory into a row's Run. The command is built as soon as the rig is passed
    /// in, but it runs later, when Do is called. If the viewport refuses it, the test fails with
    /// the toast as its message.
    /// </summary>
    private static Func<ViewportRig, Steps> Mesh(Func<ViewportRig, IUndoCommand> build) => rig =>
    {
        var command = build(rig);
        return new(() => Assert.True(rig.Viewport.TryRunCommand(command), rig.ToastText), Command: command);
    };

    /// <summary>
    /// Compares whole words, so Has("uv family", "uv") is true and Has("uv family", "run") is
    /// false. An empty traits string has none of them.
    /// </summary>
    private static bool Has(string traits, string trait) => traits.Split(' ').Contains(trait);

    /// <summary>
    /// Asks the workspace's own tables what they say of a command, and joins the answers in the
    /// fixed order uv, family, run, undo. The rows are compared with this as text, so they must
    /// list their traits in the same order.
    /// </summary>
    private static string TraitsOf(IUndoCommand command) => string.Join(' ', new[]
    {
        SceneViewport.AffectsUv(command) ? "uv" : "",
        UvPaintGate.IsUvFamily(command.CommandType) ? "family" : "",
        CommandKinds.RenumbersOnRunOf(command) ? "run" : "",
        CommandKinds.RenumbersOnUndoOf(command) ? "undo" : "",
    }.Where(trait => trait.Length > 0));

    /// <summary>
    /// The scene counterpart of Mesh. Such a step goes through the document, not the mesh, so it is
    /// applied here and then pushed on the global history, where the viewport's Undo and Redo have
    /// to find it.
    /// </summary>
    private static Func<ViewportRig, Steps> Scene(Func<SceneDocument, ViewportRig, ISceneCommand> build) => rig =>
    {
        var scene = rig.Studio.Find<SceneRoot>();
        var command = build(scene.Doc, rig);
        return new(() =>
        {
            command.Apply(scene.Doc);
            scene.GlobalUndo.Push(command);
        }, KeepsSelection: false);
    };

    /// <summary>
    /// Goes through the button, so the front face has to be selected in place of the back. With the
    /// run trait the selection must be empty afterwards, and a face count of 5 shows that the face
    /// really left the box. It passes no command, so its traits are not checked against the tables.
    /// </summary>
    private static Steps DetachFront(ViewportRig rig) => new(() =>
    {
        rig.Select(SubObjectLevel.Face, rig.FrontFace);
        rig.Press("obj-detach-apply");
        Assert.Equal(5, rig.Poly.FaceCount);
    });

    /// <summary>
    /// The islands can only be built once there is a rig, so the command is made inside the lambda
    /// and not when the table is initialised.
    /// </summary>
    private static Func<ViewportRig, Steps> UvTransform(UvTransformKind kind, float value) =>
        Mesh(rig => new UvTransformCommand(rig.Object.Guid, Islands(rig), [0], kind, new Vector2(0.5f), value));

    // A square of its own for each face.
    private static void SquareUvs(ViewportRig rig)
    {
        for (int face = 0; face < rig.Poly.FaceCount; face++)
        {
            // Squares start two units apart and are one unit wide, so face 3 covers U from 6 to 7
            // and touches no other. Four UVs suit the four corners of a box face.
            var at = new Vector2(2 * face, 0);
            rig.Poly.SetFaceUvs(face, [at, at + Vector2.UnitX, at + Vector2.One, at + Vector2.UnitY]);
        }
    }

    private static UvIslands Islands(ViewportRig rig) => UvIslandCache.Build(rig.Poly, null);

    /// <summary>
    /// Loop order matters to the callers: entries 0 and 1 are joined by an edge, so welding them
    /// keeps the face, while 0 and 2 lie across the face, so welding them collapses it.
    /// </summary>
    private static int[] Front(ViewportRig rig) => [.. rig.Poly.GetLoop(rig.FrontFace)];

    /// <summary>
    /// The edge that starts at corner 0 of the front loop.
    /// </summary>
    private static long FrontEdge(ViewportRig rig) => EdgeKey.OfCorner(rig.Poly.GetLoop(rig.FrontFace), 0);

    /// <summary>
    /// The front looks towards -Z, so the face whose normal has the largest Z is the one opposite.
    /// </summary>
    private static int BackFace(ViewportRig rig) =>
        Enumerable.Range(0, rig.Poly.FaceCount).MaxBy(face => ObjectOps.FaceNormal(rig.Poly, face).Z);

    // One edge of each of the two open ends.
    private static IEnumerable<long> BorderEdges(ViewportRig rig) => rig.Poly.GetAllEdgeKeys()
        .Where(key => rig.Poly.TryGetEdge(key, out var edge) && edge.IsBorder)
        .GroupBy(key => rig.Poly.GetPosition(EdgeKey.Min(key)).Z > 0).Select(end => end.First());

    /// <summary>
    /// Sides of the unit box are 1 long and a diagonal of a face about 1.414, so 1.2 separates
    /// them. Single throws unless exactly one diagonal has been cut.
    /// </summary>
    private static long Diagonal(ViewportRig rig) => rig.Poly.GetAllEdgeKeys().Single(key =>
        Vector3.Distance(rig.Poly.GetPosition(EdgeKey.Min(key)), rig.Poly.GetPosition(EdgeKey.Max(key))) > 1.2f);

    private static ObjectTransformCommand MovedObject(SceneObject obj)
    {
        // The command is handed just the old transform, so the object has to stand at its new
        // place while the command is constructed. It is then put back, and running the command is
        // what moves it.
        var (position, rotation, scale) = (obj.PositionVector, obj.RotEulerVector, obj.ScaleVector);
        obj.SetTransform(position + Vector3.UnitX, rotation, scale);
        var command = new ObjectTransformCommand(obj, position, rotation, scale);
        obj.SetTransform(position, rotation, scale);
        return command;
    }

    /// <summary>Selects every element at the level that lies wholly at the back, and returns what they are.</summary>
    private static HashSet<string> SelectBack(ViewportRig rig, SubObjectLevel level)
    {
        var poly = rig.Poly;
        // Lists the candidates at the level as long ids, the form in which the selection holds
        // them; an edge id is a key made of two vertex numbers.
        IEnumerable<long> ids = level switch
        {
            SubObjectLevel.Vertex => Enumerable.Range(0, poly.VertexCount).Select(vertex => (long)vertex),
            SubObjectLevel.Edge => poly.GetAllEdgeKeys(),
            _ => Enumerable.Range(0, poly.FaceCount).Select(face => (long)face),
        };
        // On the plain box this gives four vertices, four edges or one face.
        long[] back = [.. ids.Where(id => VerticesOf(poly, level, id).All(vertex => poly.GetPosition(vertex).Z > BackZ))];
        rig.Select(level, back);
        return Names(rig, level);
    }

    private static HashSet<string> Names(ViewportRig rig, SubObjectLevel level)
    {
        // Read afresh on each call, because a scene step may have made another object current. The
        // theory checks that it is not null before it calls this.
        var poly = rig.Viewport.CurrentPoly!;
        return [.. rig.Selection.GetSelected(level).Select(id => NameOf(poly, level, id))];
    }

    // What an element is: where its vertices lie. An id that has come to name another element gets another name.
    private static string NameOf(EditablePoly poly, SubObjectLevel level, long id)
    {
        // Checked first, because an id left over from before a renumbering may lie outside the
        // mesh, and its vertices could not be looked up.
        bool exists = level switch
        {
            SubObjectLevel.Vertex => poly.HasVertex((int)id),
            SubObjectLevel.Edge => poly.HasEdge(id),
            _ => poly.HasFace((int)id),
        };
        // A picked element did exist when it was named, so this text can match no picked name and
        // the test fails.
        if (!exists)
            return $"missing {id}";
        // Sorted, so that a face whose loop starts at another corner or runs the other way keeps
        // its name. Three decimals absorb rounding from an undo or redo, and the invariant culture
        // keeps the text the same on any machine.
        return string.Join(' ', VerticesOf(poly, level, id)
            .Select(vertex => poly.GetPosition(vertex).ToString("F3", CultureInfo.InvariantCulture)).Order());
    }

    /// <summary>
    /// An edge key holds both its vertices, so Min and Max unpack it without asking the mesh.
    /// </summary>
    private static int[] VerticesOf(EditablePoly poly, SubObjectLevel level, long id) => level switch
    {
        SubObjectLevel.Vertex => [(int)id],
        SubObjectLevel.Edge => [EdgeKey.Min(id), EdgeKey.Max(id)],
        _ => [.. poly.GetLoop((int)id)],
    };

    /// <summary>
    /// Prepare changes the rig outside the history and runs first; Run then builds the step. Traits
    /// are words separated by spaces, in the order that TraitsOf produces.
    /// </summary>
    private sealed record Row(
        UndoCommandType Type, string Name, string Traits, Func<ViewportRig, Steps> Run, Action<ViewportRig>? Prepare = null);

    /// <param name="KeepsSelection">
    /// False for scene steps, which may make another object current and so start a new selection.
    /// </param>
    /// <param name="Command">The mesh command that the step runs; null for a scene step.</param>
    private sealed record Steps(Action Do, bool KeepsSelection = true, IUndoCommand? Command = null);

    /// <summary>
    /// Changes nothing in the mesh. It stands in the rows for subdivision edits and paint strokes,
    /// where what counts is how the workspace treats a command of that kind.
    /// </summary>
    private sealed record Step(Guid TargetGuid, UndoCommandType CommandType) : IUndoCommand
    {
        public void Execute(EditablePoly poly) { }

        public void Revert(EditablePoly poly) { }
    }
}
