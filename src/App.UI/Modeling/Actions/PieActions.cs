/*
 * Builds the item lists for the long-press ring menu and runs the item that was picked. The
 * builders return menu items whose id strings are the link back: Execute receives an id with the
 * context and a screen anchor. It tries the parameter cards first, then the transform commands,
 * and then lets the context choose between SelectionActions and the scene controllers. The class
 * keeps no mutable state, so sub-object items are worked out from the selection and mesh passed to
 * each call.
 */
using Velk.App.Interaction;
using Velk.App.Render;
using Velk.Core.Mesh;
using Velk.Core.Mesh.UV;

namespace Velk.App.UI;

/// <summary>What a long press hit.</summary>
public enum PieContext : byte { SubObject, Model, Space }

/// <summary>The items of the modeling pie menu, and what each one does.</summary>
public static class PieActions
{
    /// <summary>
    /// With three command sectors, the edge and face levels, which have five actions each, fill the
    /// ring exactly. One more action at either level would push delete, the last in table order,
    /// past the cut.
    /// </summary>
    public const int MaxSectors = 8;
    public const string IdCmdMove = "cmd-move";
    public const string IdCmdScale = "cmd-scale";
    public const string IdCmdRotate = "cmd-rotate";
    public const string IdModelDuplicate = "model-duplicate";
    public const string IdModelDelete = "model-delete";
    public const string IdModelMore = "model-more";
    public const string IdSpacePrimitive = "space-primitive";
    public const string IdSpaceImport = "space-import";
    public const string IdSpaceGenerate = "space-generate";
    public const string IdSpaceResetView = "space-reset-view";
    public const string IdSpaceFitView = "space-fit-view";

    // By TransformCommandKind.
    private static readonly string[] CommandIds = [IdCmdMove, IdCmdScale, IdCmdRotate];

    /// <summary>
    /// The enum value is used as an index into CommandIds, so each kind needs an id at its own
    /// position. A kind without one would throw here.
    /// </summary>
    public static List<MenuItemDef> CommandSectors(TransformCommandKind current) =>
    [
        .. Enum.GetValues<TransformCommandKind>()
            .Select(kind => new MenuItemDef(CommandIds[(int)kind], TransformCommandState.Label(kind), true, kind == current)),
    ];

    public static List<MenuItemDef> BuildModel(TransformCommandKind current) =>
        [.. CommandSectors(current), Item(IdModelDuplicate, "复制"), Item(IdModelDelete, "删除"), Item(IdModelMore, "更多")];

    public static List<MenuItemDef> BuildSpace() =>
    [
        Item(IdSpacePrimitive, "新建图元"), Item(IdSpaceImport, "导入"), Item(IdSpaceGenerate, "生成"),
        Item(IdSpaceResetView, "视图重置"), Item(IdSpaceFitView, "适配视图"),
    ];

    /// <summary>The first <see cref="MaxSectors"/> of what <see cref="OfferSubObject"/> offers; the ring holds no more.</summary>
    public static List<MenuItemDef> BuildSubObject(
        SubObjectLevel level, SelectionSet? sel, EditablePoly? poly, TransformCommandKind current, UvSeamSet? seams = null) =>
        [.. OfferSubObject(level, sel, poly, current, seams).Take(MaxSectors)];

    /// <summary>The command sectors, then the level's selection actions in their order, before the ring's cut.</summary>
    public static List<MenuItemDef> OfferSubObject(
        SubObjectLevel level, SelectionSet? sel, EditablePoly? poly, TransformCommandKind current, UvSeamSet? seams = null) =>
        [.. CommandSectors(current), .. SelectionActions.BuildActions(level, sel, poly, seams)];

    /// <summary>
    /// A null id gives false, since the array holds no null.
    /// </summary>
    public static bool IsCommandSector(string? actionId) => CommandIds.Contains(actionId);

    /// <summary>Runs an item. Returns a message for the viewport to confirm with an undo button, or null.</summary>
    public static string? Execute(SceneViewport? viewport, PieContext ctx, string? actionId, Vector2 anchorScreen)
    {
        if (viewport is null || string.IsNullOrEmpty(actionId))
            return null;
        // This test must come before the SubObject branch. SelectionActions.Execute would run
        // extrude at once with the card's default amount, whereas here the user gets to choose the
        // number. Card and command ids are matched whatever the context is.
        if (TopologyEdit.HasCard(actionId))
            viewport.OpenParamCardFor(actionId);
        else if (IsCommandSector(actionId))
            viewport.SetTransformCommand((TransformCommandKind)Array.IndexOf(CommandIds, actionId));
        else if (ctx == PieContext.SubObject)
            SelectionActions.Execute(viewport, actionId);
        else
            return ExecuteOnScene(viewport, actionId, anchorScreen);
        // SelectionActions.Execute shows its own undo toast, so its message is dropped here;
        // returning it would have the caller confirm the same edit again.
        return null;
    }

    private static MenuItemDef Item(string id, string label) => new(id, label, true, false);

    /// <summary>
    /// A controller that is not found turns its item into a no-op, and an id that matches no case
    /// also ends in null.
    /// </summary>
    private static string? ExecuteOnScene(SceneViewport viewport, string actionId, Vector2 anchorScreen)
    {
        var panel = viewport.World.Find<ObjectPanelController>();
        switch (actionId)
        {
            case IdModelDuplicate:
                // Comparing with true also covers a missing panel, so the message appears only
                // when PieDuplicate reports success.
                return panel?.PieDuplicate(viewport.CurrentObject) == true ? "已复制对象" : null;
            case IdModelDelete:
                panel?.PieDeleteRequest(viewport.CurrentObject);
                break;
            case IdModelMore:
                panel?.PieOpenPanel();
                break;
            case IdSpacePrimitive:
                panel?.PieShowAddMenuAtScreen(anchorScreen);
                break;
            case IdSpaceImport:
                panel?.PieImport();
                break;
            case IdSpaceGenerate:
                viewport.World.Find<GenerationPanelController>()?.TogglePanelExternal(true);
                break;
            case IdSpaceResetView:
                viewport.World.Find<ViewportCameraController>()?.ResetView();
                break;
            case IdSpaceFitView:
                // This is a static call, so it runs even when no panel was found.
                ObjectPanelController.FocusOn(viewport.CurrentObject);
                break;
        }
        return null;
    }
}
