/*
 * Gathers screen points between BeginStroke and EndStroke, then turns them into a selection
 * change. EndStroke closes the points into a LassoOutline, tests the projected point of each
 * sub-object against it and passes the ids inside to the selection. IsDrawing gates the sequence:
 * without a BeginStroke, extending and ending do nothing.
 */
using System.Runtime.InteropServices;
using Velk.Core.Mesh;

namespace Velk.App.Interaction;

/// <summary>Collects a stroke on screen and selects the sub-objects of the active level that it encloses.</summary>
public sealed class LassoSelector(SelectionSet selection, ISelectionContext context)
{
    public const int MaxStrokePoints = 512;
    /// <summary>
    /// Squared pixels: 4 means that a new point must lie at least 2 pixels from the last one.
    /// </summary>
    public const float MinSampleDistSq = 4;

    private readonly SelectionSet _selection = selection ?? throw new ArgumentNullException(nameof(selection));
    private readonly ISelectionContext _context = context ?? throw new ArgumentNullException(nameof(context));
    private readonly List<Vector2> _stroke = new(MaxStrokePoints);

    public bool IsDrawing { get; private set; }

    public SelectionMode ApplyMode { get; set; } = SelectionMode.Replace;

    public IReadOnlyList<Vector2> Stroke => _stroke;

    public void BeginStroke(Vector2 screen)
    {
        _stroke.Clear();
        _stroke.Add(screen);
        IsDrawing = true;
    }

    public void ExtendStroke(Vector2 screen)
    {
        // While IsDrawing is set the stroke holds at least its starting point, so reading the last
        // one cannot fail. Once the stroke is full, further points are ignored and the outline
        // closes from the last one kept.
        if (IsDrawing && _stroke.Count < MaxStrokePoints && Vector2.DistanceSquared(screen, _stroke[^1]) >= MinSampleDistSq)
            _stroke.Add(screen);
    }

    /// <summary>
    /// Applies the enclosed ids, while back faces are ignored only those that are seen, and returns their number. A stroke
    /// that catches nothing changes nothing.
    /// </summary>
    public int EndStroke()
    {
        if (!IsDrawing)
            return 0;
        IsDrawing = false;

        var level = _selection.ActiveLevel;
        // Fewer than three points enclose no area, and the object level has no sub-objects to
        // catch.
        if (_stroke.Count < 3 || level == SubObjectLevel.Object
            || _context.ProjectLevelPoints(level) is not { Count: > 0 } points)
            return 0;

        var outline = new LassoOutline(CollectionsMarshal.AsSpan(_stroke));
        var ids = new List<long>(points.Count / 4 + 1);
        for (var i = 0; i < points.Count; i++)
        {
            var candidate = points[i];
            if (outline.Contains(candidate.ScreenPos))
                ids.Add(candidate.Index);
        }

        // The visibility test runs only on the ids already inside the outline, which spares the
        // rest of the mesh.
        var chosen = _selection.IgnoreBackface ? _context.Unhidden(level, ids) : ids;
        if (chosen.Count > 0)
            _selection.ApplyMany(level, chosen, ApplyMode);
        _stroke.Clear();
        return chosen.Count;
    }

    public void CancelStroke()
    {
        IsDrawing = false;
        _stroke.Clear();
    }
}
