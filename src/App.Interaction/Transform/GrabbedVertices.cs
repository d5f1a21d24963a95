using Velk.Core.Mesh;

namespace Velk.App.Interaction;

/// <summary>The vertices a gesture transforms, where they stood when it began, and their centroid.</summary>
internal sealed record GrabbedVertices(int[] Ids, Vector3[] Positions, Vector3 Pivot)
{
    public static GrabbedVertices None { get; } = new([], [], Vector3.Zero);

    /// <summary>Null when the selection moves no vertex.</summary>
    public static GrabbedVertices? From(EditablePoly? poly, SelectionSet selection)
    {
        int[] ids = [.. SelectionVertexCollector.Collect(poly, selection)];
        if (poly is null || ids.Length == 0)
            return null;

        var positions = Array.ConvertAll(ids, poly.GetPosition);
        return new GrabbedVertices(ids, positions, PointSets.Mean(positions));
    }
}
