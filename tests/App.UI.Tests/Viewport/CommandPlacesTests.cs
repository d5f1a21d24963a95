using System.Reflection;
using System.Runtime.CompilerServices;
using Velk.App.Interaction;
using Velk.App.Paint;
using Velk.App.Scene;
using Velk.Core.Mesh;
using Velk.Core.Mesh.Topology;
using Velk.Core.Mesh.Undo;
using Velk.Tests.Support;

namespace Velk.App.UI.Tests;

/// <summary>
/// A new command touches several places beside its own class. This walks every command and every action and names each place
/// that one of them lacks, so that the failure says what to add where.
/// </summary>
public class CommandPlacesTests
{
    [Fact]
    public void EveryCommandAndActionIsInEachPlaceItNeeds()
    {
        List<string> missing = [];
        var tested = CommandMessageTests.Cases.Select(c => c.Type).ToHashSet();
        var stepKinds = SelectionAfterCommandTests.KindsWithARow.ToHashSet();
        foreach (var type in CommandTypes())
        {
            var code = ((IUndoCommand)RuntimeHelpers.GetUninitializedObject(type)).CommandType;
            if (CommandKinds.All.SingleOrDefault(row => row.Type == type) is not { } row)
                missing.Add($"{type.Name}: a row in CommandKinds");
            else if (!row.Codes.Contains(code))
                missing.Add($"{type.Name}: its type code {code} in its row of CommandKinds");
            if (!tested.Contains(type))
                missing.Add($"{type.Name}: a case in CommandMessageTests");
            if (!stepKinds.Contains(code))
                missing.Add($"{type.Name}: a row for its type code {code} in SelectionAfterCommandTests");
        }

        var offered = SelectionActions.ActionIds.ToHashSet();
        var enabledInACase = SelectionActionTests.Cases([0, 1, 2, 3], [0])
            .SelectMany(c => c.Enabled.Split(' ', StringSplitOptions.RemoveEmptyEntries)).ToHashSet();
        foreach (string id in ActionIdConstants())
        {
            if (!offered.Contains(id))
                missing.Add($"\"{id}\": an entry in the table of SelectionActions");
            if (KorvaneStudioIcon.ForAction(id) == 0)
                missing.Add($"\"{id}\": an icon in KorvaneStudioIcon.ForAction");
            if (!enabledInACase.Contains(id))
                missing.Add($"\"{id}\": a selection that enables it, listed as enabled, in SelectionActionTests.Cases");
        }
        missing.AddRange(ActionsWithoutTheCardTheirCommandNeeds());
        foreach (string id in TopologyEdit.CardIds.Where(id => !offered.Contains(id)))
            missing.Add($"\"{id}\": a card in TopologyEdit without an entry in the table of SelectionActions");
        missing.AddRange(CardsWithoutAnOpOfTheirOwn());

        // Every place in full: the collection's own failure text cuts long items short.
        Assert.True(missing.Count == 0, string.Join('\n', missing));
    }

    [Fact]
    public void ACardsToastComesFromItsCommandsRow()
    {
        using var test = new TestHost();
        var guid = Guid.NewGuid();
        (IUndoCommand Command, SubObjectLevel Level, string Toast)[] cases =
        [
            (new ExtrudeCommand(guid, [0], 1), SubObjectLevel.Face, "已挤出 3 面（组）"),
            (new InsetCommand(guid, 0, 0.5f), SubObjectLevel.Face, "已插入 3 面（组）"),
            (new ChamferCommand(guid, EdgeKey.Pack(0, 1), 0.1f), SubObjectLevel.Edge, "已切角 1 边（新增端帽需重新展开 UV）"),
            (new VertexDragCommand(guid, [0], Vector3.UnitY), SubObjectLevel.Face, "已沿法线推拉 3 面（纯平移，未生成几何）"),
        ];
        Assert.Equal(
            cases.Select(c => c.Toast), cases.Select(c => CommandKinds.CardMessage(c.Command, c.Level, 3)));
    }

    /// <summary>
    /// Each action is judged by the command it builds on the box's first face, edge or vertex, not by what its entry says: a
    /// command whose row has a card toast takes an amount typed in a card, so its action needs a card, even when its entry
    /// builds it with a fixed amount instead of asking. An entry that asks for a number and finds no card fails to build.
    /// </summary>
    private static IEnumerable<string> ActionsWithoutTheCardTheirCommandNeeds()
    {
        using var test = new TestHost();
        using var box = Primitives.Create(PrimitiveParams.Box(new Vector3(0.5f)));
        foreach (string id in SelectionActions.ActionIds.Where(id => !TopologyEdit.HasCard(id)))
        {
            string? needs;
            try
            {
                needs = BuildOnAFirst(id, box) is { } command && CommandKinds.Of(command)?.Card is not null
                    ? $"its {command.GetType().Name} takes an amount typed in a card"
                    : null;
            }
            catch (InvalidOperationException e)
            {
                needs = e.Message;
            }
            if (needs is not null)
                yield return $"\"{id}\": a card in TopologyEdit, since {needs}";
        }
    }

    private static IUndoCommand? BuildOnAFirst(string id, EditablePoly box)
    {
        foreach (var (level, first) in FirstsOf(box))
        {
            var selection = new SelectionSet();
            selection.ApplyMany(level, [first], SelectionMode.Replace);
            if (SelectionActions.BuildCommand(id, Guid.NewGuid(), level, selection, box) is { } command)
                return command;
        }
        return null;
    }

    private static (SubObjectLevel Level, long First)[] FirstsOf(EditablePoly box) =>
    [
        (SubObjectLevel.Face, 0), (SubObjectLevel.Edge, EdgeKey.Pack(box.GetLoop(0)[0], box.GetLoop(0)[1])),
        (SubObjectLevel.Vertex, 0),
    ];

    /// <summary>Each card opens on the box's first face, edge or vertex; the viewport tells cards apart by their op.</summary>
    private static IEnumerable<string> CardsWithoutAnOpOfTheirOwn()
    {
        using var test = new TestHost();
        using var box = Primitives.Create(PrimitiveParams.Box(new Vector3(0.5f)));
        var edits = TopologyEdit.CardIds.Select(id => (Id: id, Edit: OpenOnAFirst(id, box))).ToArray();
        foreach (var (id, _) in edits.Where(card => card.Edit is null))
            yield return $"\"{id}\": a card in TopologyEdit that opens on one face, edge or vertex";
        var byOp = edits.Where(card => card.Edit is not null).GroupBy(card => card.Edit!.Op);
        foreach (var shared in byOp.Where(op => op.Count() > 1))
        {
            string ids = string.Join(", ", shared.Select(card => $"\"{card.Id}\""));
            yield return $"{ids}: a ParamCardOp each (they share {shared.Key})";
        }
    }

    private static TopologyEdit? OpenOnAFirst(string id, EditablePoly box)
    {
        foreach (var (level, first) in FirstsOf(box))
        {
            var selection = new SelectionSet();
            selection.ApplyMany(level, [first], SelectionMode.Replace);
            if (TopologyEdit.For(id, box, selection) is { } edit)
                return edit;
        }
        return null;
    }

    private static IEnumerable<Type> CommandTypes() =>
        new[] { typeof(IUndoCommand), typeof(SceneObject), typeof(PaintStrokeCommand), typeof(SceneViewport) }
            .SelectMany(marker => marker.Assembly.GetTypes())
            .Where(type => typeof(IUndoCommand).IsAssignableFrom(type) && type is { IsClass: true, IsAbstract: false });

    // Every action id that the table's constants name, whether the table lists it or not.
    private static IEnumerable<string> ActionIdConstants() =>
        typeof(SelectionActions).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(field => field is { IsLiteral: true } && field.Name.StartsWith("Id", StringComparison.Ordinal))
            .Select(field => (string)field.GetRawConstantValue()!);
}
