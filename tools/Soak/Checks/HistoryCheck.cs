using Velk.App.Scene;
using Velk.Core.Mesh.Undo;
using static Velk.Soak.CheckFailedException;

namespace Velk.Soak;

/// <summary>Undoing everything must bring back the project as it was opened, and redoing it the project as it is.</summary>
internal sealed class HistoryCheck(SoakStudio studio)
{
    private Dictionary<Guid, ObjectState>? _origin;
    private long _loadGeneration = -1;

    /// <summary>Notices a newly opened project, and a history that has begun to forget its oldest steps.</summary>
    public void Follow()
    {
        if (_loadGeneration != studio.Doc.LoadGeneration)
            (_loadGeneration, _origin) = (studio.Doc.LoadGeneration, Capture());
        else if (studio.Viewport.UndoDepthForTest >= UndoStack.DefaultMaxDepth)
            _origin = null;
    }

    /// <returns>The kind of each step.</returns>
    public List<string> UndoAndRedoAll()
    {
        var (latest, origin, paint) = (Capture(), _origin, FlushedPaint());
        List<string> steps = [];
        while (studio.Viewport.Undo() is { } step)
        {
            steps.Add(step.GetType().Name);
            SceneChecks.CheckSound(studio);
        }

        // While painting, undo stops at the last edit of the model.
        bool reachedOrigin = !studio.Viewport.PaintModeOpen;
        var undone = Capture();
        if (reachedOrigin)
            _origin = undone;
        foreach (string step in steps)
            Require(studio.Viewport.Redo() is not null, $"A {step} could be undone but not redone.");

        if (reachedOrigin && origin is not null)
            Compare(origin, undone, "Undoing", steps);
        Require(paint is null || paint == FlushedPaint(), $"Redoing everything left the wrong paint.\n  {steps.Count} steps");
        Compare(latest, Capture(), "Redoing", steps);
        return steps;
    }

    private static void Compare(
        Dictionary<Guid, ObjectState> expected, Dictionary<Guid, ObjectState> actual, string verb, List<string> steps)
    {
        string? difference = !expected.Keys.ToHashSet().SetEquals(actual.Keys)
            ? "set of objects"
            : expected.Select(pair => pair.Value.DifferenceFrom(actual[pair.Key])).FirstOrDefault(found => found is not null);
        Require(difference is null, $"{verb} everything left the wrong {difference}.\n  newest first: {string.Join(' ', steps)}");
    }

    private string? FlushedPaint()
    {
        A3dService.BeforeSnapshot?.Invoke();
        return studio.Viewport.PaintModeOpen ? studio.Doc.Current!.Paint?.Hash : null;
    }

    private Dictionary<Guid, ObjectState> Capture() => studio.Doc.Objects.ToDictionary(obj => obj.Guid, ObjectState.Of);
}
