namespace Velk.Core.Mesh.Topology;

/// <summary>The indices that the split faces had, and those of their halves, two for each.</summary>
public sealed record ConnectResult(List<int> SplitFaces, List<int> NewFaces)
{
    public int SplitCount => SplitFaces.Count;
}
