using System.Runtime.InteropServices;
using Velk.App.Interaction;
using Velk.App.Render;
using Velk.App.Scene;
using Velk.Core.Mesh;
using Velk.Core.Mesh.Subdivide;
using Velk.Core.Mesh.Topology;

namespace Velk.App.UI;

/// <summary>Turns the selection into world-space points, segments and triangles, and keeps them while nothing changes.</summary>
/// <param name="pixelSizeAt">The world size of a screen pixel at a world point.</param>
internal sealed class SelectionHighlight(SelectionSet selection, Func<Vector3, float> pixelSizeAt) : IDisposable
{
    private const float FaceThicknessPx = 1.5f;
    private const float FaceLiftPx = 3;

    // Past the marker budget the highlight is lines and one sheet, sized 2 or 3 pixels at most, which a change of the pixel's
    // size below this moves by less than 0.03 of a pixel. An orbit wobbles the centre's depth a little every frame, and
    // placing a whole dense mesh's highlight again costs more than the rest of the frame.
    private const float DensePixelSizeTolerance = 0.01f;

    private readonly SelectionHighlightRenderer _renderer = new();
    private readonly List<Vector3> _points = [];
    private readonly List<(Vector3, Vector3)> _segments = [];
    private readonly List<Matrix4x4> _triangles = [];
    private readonly List<int> _faces = [];
    private Key _built;
    private Matrix4x4 _toWorld;
    private Matrix4x4 _normalToWorld;
    private (EditablePoly? Poly, int Version, Dictionary<long, int>? Order) _edgeOrder;

    private EditablePoly Poly => _built.Poly;

    /// <param name="subdiv">The smoothed surface to follow, if one is shown.</param>
    /// <param name="center">Where, in the object's space, the markers have their nominal size on screen.</param>
    public (int Points, int Edges, int Faces) Render(SceneObject obj, SubdivMesh? subdiv, Vector3 center)
    {
        var key = new Key(obj.Poly!, obj.Poly!.Version, selection.Version, subdiv, obj.TrsVersion,
            pixelSizeAt(obj.LocalToWorld(center)));
        if (key == _built || IsDense() && key with { PixelSize = _built.PixelSize } == _built
            && MathF.Abs(key.PixelSize / _built.PixelSize - 1) < DensePixelSizeTolerance)
        {
            _renderer.RenderAgain();
        }
        else
        {
            _built = key;
            Build(obj.LocalToWorldMatrix);
            _renderer.Render(_points, _segments, _triangles, key.PixelSize);
        }
        return (_points.Count, _segments.Count, _triangles.Count);
    }

    public void Dispose() => _renderer.Dispose();

    private bool IsDense() => Math.Max(_points.Count, Math.Max(_segments.Count, _triangles.Count))
        > SelectionHighlightRenderer.MarkerInstanceBudget;

    private void Build(Matrix4x4 toWorld)
    {
        _toWorld = toWorld;
        Matrix4x4.Invert(toWorld, out var toLocal);
        _normalToWorld = Matrix4x4.Transpose(toLocal);
        _points.Clear();
        _segments.Clear();
        _triangles.Clear();
        switch (selection.ActiveLevel)
        {
            case SubObjectLevel.Vertex: AddVertices(); break;
            case SubObjectLevel.Edge: AddEdges(); break;
            case SubObjectLevel.Border: AddBorderLoops(); break;
            default: AddFaces(); break;
        }
        _points.ReleaseExcess();
        _segments.ReleaseExcess();
        _triangles.ReleaseExcess();
        _faces.ReleaseExcess();
    }

    private Vector3 ToWorld(Vector3 local) => Vector3.Transform(local, _toWorld);

    private void AddVertices()
    {
        var positions = _built.Subdiv is { } subdiv ? subdiv.Positions : Poly.Positions;
        foreach (int vertex in selection.GetSelected(SubObjectLevel.Vertex))
        {
            if (Poly.HasVertex(vertex))
                _points.Add(ToWorld(positions[vertex]));
        }
    }

    private void AddEdges()
    {
        foreach (long key in selection.GetSelected(SubObjectLevel.Edge))
            AddEdge(EdgeKey.Min(key), EdgeKey.Max(key));
    }

    private void AddBorderLoops()
    {
        foreach (int[] loop in Poly.GetBorderLoops().Where(selection.TouchesBorderLoop))
        {
            for (int corner = 0; corner < loop.Length; corner++)
                AddEdge(loop[corner], loop[(corner + 1) % loop.Length]);
        }
    }

    private void AddEdge(int a, int b)
    {
        if (_built.Subdiv is { } subdiv
            && SubdivHighlightGeometry.TryEdgePath(Poly, subdiv, EdgeOrder(), a, b, out var from, out var via, out var to))
        {
            _segments.Add((ToWorld(from), ToWorld(via)));
            _segments.Add((ToWorld(via), ToWorld(to)));
        }
        else if (Poly.HasVertex(a) && Poly.HasVertex(b))
        {
            _segments.Add((ToWorld(Poly.Positions[a]), ToWorld(Poly.Positions[b])));
        }
    }

    private Dictionary<long, int>? EdgeOrder()
    {
        if (_edgeOrder.Poly != Poly || _edgeOrder.Version != Poly.Version)
            _edgeOrder = (Poly, Poly.Version, SubdivHighlightGeometry.BuildLowPolyEdgeOrder(Poly));
        return _edgeOrder.Order;
    }

    private void AddFaces()
    {
        selection.CollectFaces(Poly, _faces);
        foreach (int face in CollectionsMarshal.AsSpan(_faces))
        {
            if (_built.Subdiv is { } subdiv)
            {
                foreach (int quad in SubdivHighlightGeometry.QuadsOfFace(subdiv, face))
                    AddPolygon(subdiv.Positions, subdiv.QuadAt(quad), default);
            }
            else
            {
                // As the face is drawn: a fan would spill over a concave one.
                var loop = Poly.GetLoop(face);
                AddPolygon(Poly.Positions, loop, loop.Length > 3 ? MeshTriangulation.Get(Poly).CornersOfFace(face) : default);
            }
        }
    }

    /// <param name="triangles">Corners of the loop; a fan when there are none.</param>
    private void AddPolygon(ReadOnlySpan<Vector3> positions, ReadOnlySpan<int> loop, ReadOnlySpan<Int3> triangles)
    {
        var normal =
            Vector3.TransformNormal(ObjectOps.NewellAreaVector(positions, loop), _normalToWorld).NormalizeOr(Vector3.UnitZ);
        var pixel = normal * _built.PixelSize;
        for (int i = 0; i < loop.Length - 2; i++)
        {
            var (a, b, c) = i < triangles.Length ? triangles[i] : new Int3(0, i + 1, i + 2);
            AddTriangle(ToWorld(positions[loop[a]]), ToWorld(positions[loop[b]]), ToWorld(positions[loop[c]]), pixel);
        }
    }

    // Maps the renderer's unit triangle onto this one, lifted clear of the surface.
    private void AddTriangle(Vector3 a, Vector3 b, Vector3 c, Vector3 pixelOutward) => _triangles.Add(Matrix4x4.Create(
        new Vector4(b - a, 0),
        new Vector4(c - a, 0),
        new Vector4(pixelOutward * FaceThicknessPx, 0),
        new Vector4(a + pixelOutward * FaceLiftPx, 1)));

    private readonly record struct Key(
        EditablePoly Poly, int PolyVersion, int SelectionVersion, SubdivMesh? Subdiv, int TrsVersion, float PixelSize);
}
