/*
 * Gives tests and smoke scenarios a view of the viewport's inner state without letting them drive
 * it. Nearly all of it is computed on read from the live gesture, drag, pie and history parts, so
 * a value belongs to the moment of the call and can differ a frame later. The exact-value counters
 * and their reason are plain stored properties, written from outside this group.
 */
using Velk.App.Interaction;
using Velk.App.Render;

namespace Velk.App.UI;

// What tests and smoke scenarios read.
public sealed partial class SceneViewport
{
    public int ExactCaptureCountForTest { get; set; }

    /// <summary>The gizmo handle lit under the resting mouse in the last frame drawn.</summary>
    public GizmoHandle HoveredHandleForTest => _hoveredHandle;
    public int ExactInvalidateCountForTest { get; set; }
    public string ExactInvalidateReasonForTest { get; set; } = "none";
    public bool ExactValueArmedForTest => _lastExact is not null;
    /// <summary>
    /// Reads "none" while no exact value is armed, so it agrees with ExactValueArmedForTest.
    /// </summary>
    public string ExactValueKindForTest => _lastExact?.Kind.ToString() ?? "none";

    public string? ParamCardOpForTest => _topologyEdit?.Op.ToString();
    public bool PaintUvPromptPendingForTest => _gate.PaintUvPromptPending;
    public GestureOwner SinglePointerOwnerForTest => _arbiter.ResolveSinglePointer();
    internal CanvasOwner? RoutedOwnerForTest => _gestures.LastOwner;
    public bool PointerDownForTest => _gestures.IsDown;
    /// <summary>
    /// Depth of the current object's own history, 0 when it has none; the merged position is
    /// UndoOrderForTest.
    /// </summary>
    public int UndoDepthForTest => History.Find(CurrentObjectGuid)?.Count ?? 0;
    public long UndoOrderForTest => HistoryPosition;

    /// <summary>
    /// Has the shape of SelectionHighlight.Render's result, where Edges counts segments and Faces
    /// counts triangles: a selected quad without smoothing gives 2 triangles, and an edge followed
    /// on the smoothed surface gives 2 segments.
    /// </summary>
    public (int Points, int Edges, int Faces) LastHighlightCountsForTest { get; private set; }
    public int GhostPointCountForTest => _ghostPoints?.Length ?? 0;
    public string GizmoShaderForTest => _axisRenderer?.AxisShaderNameForTest ?? "null";
    public float ScaleFactorForTest => _scaleRotate.Factor;
    public bool ScaleRotateIsDraggingForTest => _scaleRotate.IsDragging;

    /// <summary>
    /// Trailing zeros are dropped, so a factor of 1.5 reads "1.5" and 1 reads "1".
    /// </summary>
    public string ScaleRotateDiagForTest =>
        $"mode={_scaleRotate.Current} axis={_scaleRotate.Axis} ring={_scaleRotate.Ring}"
        + $" factor={_scaleRotate.Factor:0.###} angle={_scaleRotate.AngleDeg:0.#}"
        + $" pivot={Describe(_scaleRotate.Pivot)} axisDir={Describe(_scaleRotate.AxisDir)}";

    public RadialPieMenu PieMenuForTest => _pieMenu;
    public PieContext CurrentPieContextForTest => _pieContext;
    public bool PieMenuIsActiveForTest => _pieMenu.IsActive;
    public int PieSectorCountForTest => _pieMenu.SectorCountForTest;
    public bool PieSubRingActiveForTest => _pieMenu.SubRingActive;
    public int PieSubCountForTest => _pieMenu.SubCountForTest;
    public int PieSubHoverForTest => _pieMenu.SubHoverIndex;
    public bool PieInnerDimmedForTest => _pieMenu.InnerDimmedForTest;

    /// <summary>
    /// Here the decimals are fixed: half a second held reads "0.50s".
    /// </summary>
    public string PieGateDiagForTest =>
        $"down={_gestures.IsDown} fired={_longPressFired} active={_pieMenu.IsActive}"
        + $" lasso={LassoToolActive} tool={_arbiter.Tool} poly={CurrentPoly is not null}"
        + $" held={HeldSeconds:0.00}s moved={TravelPx:0.0}px";

    public MenuItemDef? PieItemForTest(int index) => _pieMenu.ItemForTest(index);

    private static string Describe(Vector3 v) => $"({v.X:0.##},{v.Y:0.##},{v.Z:0.##})";
}
