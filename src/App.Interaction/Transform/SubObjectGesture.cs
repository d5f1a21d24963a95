using Velk.App.Render;

namespace Velk.App.Interaction;

/// <summary>
/// A gizmo gesture on the selected vertices, in the space of the given camera. It reports its running value and builds the
/// command, but never writes the mesh: the preview is its listener's.
/// </summary>
public abstract class SubObjectGesture(SelectionSet selection, ISelectionContext context, IDragCamera camera)
{
    private readonly SelectionSet _selection = selection ?? throw new ArgumentNullException(nameof(selection));
    private readonly ISelectionContext _context = context ?? throw new ArgumentNullException(nameof(context));

    public event Action? Cancelled;

    public abstract bool IsDragging { get; }

    /// <summary>Takes effect with the next gesture.</summary>
    public TransformSnapSettings SnapSettings { get; set; } = TransformSnapSettings.Default;

    /// <summary>The affected vertices, ascending. They, their start positions and the pivot outlast the gesture.</summary>
    public int[] VertexIds { get; private set; } = [];

    public Vector3[] OriginalPositions { get; private set; } = [];

    /// <summary>The centroid of the start positions.</summary>
    public Vector3 Pivot { get; private set; }

    protected IDragCamera Camera { get; } = camera ?? throw new ArgumentNullException(nameof(camera));

    protected Guid ObjectGuid => _context.ObjectGuid;

    protected TransformSnapSettings GestureSnap { get; private set; }

    public void Cancel()
    {
        if (!IsDragging)
            return;
        Reset();
        Cancelled?.Invoke();
    }

    protected abstract void Reset();

    /// <summary>Takes hold of the selection's vertices. False while a gesture runs, and when there are none.</summary>
    protected bool TryGrab()
    {
        if (IsDragging || _context.Poly is not { } poly || SelectionVertexCollector.Collect(poly, _selection) is not [_, ..] ids)
            return false;

        VertexIds = [.. ids];
        OriginalPositions = Array.ConvertAll(VertexIds, poly.GetPosition);
        Pivot = PointSets.Mean(OriginalPositions);
        GestureSnap = SnapSettings;
        return true;
    }
}
