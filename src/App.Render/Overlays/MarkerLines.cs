using Velk.Core.Mesh;
using Velk.Platform.Graphics;

namespace Velk.App.Render;

/// <summary>
/// Markers as plain lines, gathered into one mesh: the cheap form of an overlay with too many markers to draw each as a
/// shape of its own.
/// </summary>
internal sealed class MarkerLines : IDisposable
{
    private readonly RenderMesh _mesh = new("k-marker-lines");
    private readonly List<Vector3> _ends = [];

    public RenderMesh Mesh => _mesh;

    public bool IsEmpty => _mesh.Indices.Length == 0;

    public void AddSegment(Vector3 a, Vector3 b) => _ends.AddRange(a, b);

    /// <summary>Three lines through the point, one along each axis.</summary>
    public void AddCross(Vector3 point, float halfSize)
    {
        for (int axis = 0; axis < 3; axis++)
        {
            var arm = Vector3.Zero;
            arm[axis] = halfSize;
            _ends.AddRange(point - arm, point + arm);
        }
    }

    /// <summary>Makes the mesh of what was added since the last call.</summary>
    public void Fill()
    {
        if (_ends.Count == 0)
            _mesh.Clear();
        else
        {
            _mesh.Positions = [.. _ends];
            _mesh.Indices = [.. Enumerable.Range(0, _ends.Count)];
            _mesh.Topology = MeshTopology.Lines;
        }
        _ends.Clear();
        _ends.ReleaseExcess();
    }

    public void Dispose() => _mesh.Dispose();
}
