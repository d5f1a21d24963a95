/*
 * Holds CommandKinds, the table of traits per command class, against a hand-written copy, so that
 * a changed or missing row fails a test. The first test finds the command classes by reflection,
 * matches them with the table's rows and with Expected, then builds each row's class without a
 * constructor and asks SceneViewport, UvPaintGate and CommandKinds about it. The second test
 * starts from the enum and compares the codes that UvPaintGate counts as the UV family with a
 * fixed list. A new command class therefore needs a row in CommandKinds and an entry in Expected.
 */
using System.Runtime.CompilerServices;
using Velk.App.Paint;
using Velk.App.Scene;
using Velk.Core.Mesh.Undo;
using static Velk.Core.Mesh.Undo.UndoCommandType;

namespace Velk.App.UI.Tests;

public class CommandKindsTests
{
    // What the gate, the undo step and the paint prompt make of each command, read through their own entry points:
    // uv = its UVs are marked dirty, family = it asks before moving a painted object's UVs,
    // run and undo = the selection is cleared after it runs, or after it is undone or redone.
    private static readonly Dictionary<string, string> Expected = new()
    {
        ["VertexDragCommand"] = "",
        ["ScaleCommand"] = "",
        ["RotateCommand"] = "",
        ["ObjectTransformCommand"] = "",
        ["BakeObjectTransformCommand"] = "uv",
        ["CenterPivotCommand"] = "",
        ["ExtrudeCommand"] = "",
        ["InsetCommand"] = "uv",
        ["ChamferCommand"] = "uv",
        ["DistanceInsetCommand"] = "uv family undo",
        ["SymmetryCommand"] = "uv family run undo",
        ["BridgeBordersCommand"] = "uv family run undo",
        ["DissolveEdgesCommand"] = "uv family run undo",
        ["MeshRepairCommand"] = "uv family run undo",
        ["DeleteFaceCommand"] = "run undo",
        ["WeldCommand"] = "",
        ["TargetWeldCommand"] = "",
        ["ConnectCommand"] = "",
        ["ConnectEdgesCommand"] = "",
        ["CapBorderCommand"] = "",
        ["FlipFacesCommand"] = "",
        ["UnifyNormalsCommand"] = "",
        ["SmoothingAssignCommand"] = "",
        ["AutoSmoothCommand"] = "",
        ["SubdivSettingsCommand"] = "",
        ["PrimitiveCreateCommand"] = "",
        ["PrimitiveEditCommand"] = "uv run undo",
        ["UvMoveCommand"] = "uv family",
        ["UvPackCommand"] = "uv family",
        ["UvTransformCommand"] = "uv family",
        ["UvUnwrapCommand"] = "uv family",
        ["UvSeamCommand"] = "uv family",
        ["UvNormalizeDensityCommand"] = "uv family",
        ["PaintStrokeCommand"] = "",
    };

    [Fact]
    public void EveryCommandHasOneRowThatEachEntryPointReads()
    {
        // GetTypes also returns nested and non-public classes. The four markers must come from
        // four different assemblies, since a repeated one would list its commands twice.
        var commandTypes = new[] { typeof(IUndoCommand), typeof(SceneObject), typeof(PaintStrokeCommand), typeof(SceneViewport) }
            .SelectMany(marker => marker.Assembly.GetTypes())
            .Where(type => typeof(IUndoCommand).IsAssignableFrom(type) && type is { IsClass: true, IsAbstract: false })
            .Select(type => type.Name)
            .Order();
        Assert.Equal(commandTypes, CommandKinds.All.Select(row => row.Type.Name).Order());
        // Dictionary keys are unique, so a second row for one class fails here too, and the lookup
        // in the loop below can't miss.
        Assert.Equal(Expected.Keys.Order(), CommandKinds.All.Select(row => row.Type.Name).Order());

        foreach (var row in CommandKinds.All)
        {
            // No constructor or field initializer runs, so CommandType has to be readable on a
            // zeroed object. Where a row has several codes, this checks the one that zeroed fields
            // give.
            var cmd = (IUndoCommand)RuntimeHelpers.GetUninitializedObject(row.Type);
            Assert.Contains(cmd.CommandType, row.Codes);
            // The order must match the words in Expected. DeleteFaceCommand gives two empty
            // strings, run and undo, which join to "run undo" once the empty ones are dropped.
            string[] traits =
            [
                SceneViewport.AffectsUv(cmd) ? "uv" : "",
                UvPaintGate.IsUvFamily(cmd.CommandType) ? "family" : "",
                CommandKinds.RenumbersOnRunOf(cmd) ? "run" : "",
                CommandKinds.RenumbersOnUndoOf(cmd) ? "undo" : "",
            ];
            Assert.True(
                Expected[row.Type.Name] == string.Join(' ', traits.Where(trait => trait.Length > 0)),
                $"{row.Type.Name}: {string.Join(' ', traits)}");
        }
    }

    [Fact]
    public void OnlyTheUvCodesAndTheTopologyThatRebuildsUvsAskBeforePaintIsShifted()
    {
        UndoCommandType[] family =
        [
            UvDrag, UvAutoPack, UvUnwrap, UvSeam, UvRotate, UvScale, UvMirror, UvNormalizeDensity, TopologySymmetry,
            TopologyInsetDistance, TopologyBridgeBorders, TopologyDissolveEdges, TopologyRepair,
        ];
        // Every declared code is put to the gate, also one that no zeroed command reports. Both
        // sides are sorted, so the order of the list above is free.
        Assert.Equal(family.Order(), Enum.GetValues<UndoCommandType>().Where(UvPaintGate.IsUvFamily).Order());
    }
}
