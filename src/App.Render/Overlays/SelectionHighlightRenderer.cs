using System.Runtime.InteropServices;
using Velk.Core.Mesh;
using Velk.Platform;
using Velk.Platform.Graphics;

namespace Velk.App.Render;

/// <summary>Draws selected vertices, edges and faces for one frame, from world-space geometry.</summary>
public sealed class SelectionHighlightRenderer : IDisposable
{
    public const float FaceFillAlpha = 0.55f;
    public const float VertexDiameterPx = 24f;
    public const float EdgeThicknessPx = 6f;

    public static readonly Color PreviewColor = new(0.29f, 0.56f, 0.89f, 0.85f);
    public static readonly Color SelectedColor = new(0.90f, 0.28f, 0.30f, 0.95f);

    // Over translucent objects and their edge lines, under the topology previews.
    private const int Queue = RenderQueues.Transparent + 2;

    // A marker costs its triangles however small it shows, and each instance and each covered pixel have a cost of their own,
    // so a selection of a whole dense mesh would take seconds a frame. Past this many triangles of one kind, each marker takes
    // the coarsest round shape; past this many markers of one kind, they are drawn as plain lines in one draw: an edge as
    // itself, a vertex as a small cross. Face pieces past that many are placed once into one mesh, drawn as it stands.
    public const int MarkerTriangleBudget = 2_000_000;
    public const int MarkerInstanceBudget = 100_000;

    // Lines cost every pixel they cover, and crowded vertices hide one another anyway.
    internal const float CrossArmPx = 2f;

    private readonly GraphicsDevice _graphics = Host.Current.Graphics;
    private readonly RenderMesh _pointMesh = UnitMeshes.Sphere(16, 8);
    private readonly RenderMesh _edgeMesh = UnitMeshes.Sphere(6, 8);
    private readonly RenderMesh _coarseMesh = UnitMeshes.Sphere(4, 2);
    private readonly RenderMesh _faceMesh =
        new("k-face-tri") { Positions = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], Indices = [0, 1, 2] };
    private readonly Material _pointMat = HighlightMaterialFactory.Create();
    private readonly Material _edgeMat = HighlightMaterialFactory.Create();
    private readonly Material _faceMat = HighlightMaterialFactory.Create();
    private readonly List<Matrix4x4> _points = [];
    private readonly List<Matrix4x4> _edges = [];
    private readonly List<Matrix4x4> _faces = [];
    private readonly MarkerLines _lines = new();
    private readonly RenderMesh _faceSheet = new("k-face-sheet");

    public SelectionHighlightRenderer()
    {
        _pointMat.RenderQueue = _edgeMat.RenderQueue = _faceMat.RenderQueue = Queue;
        _faceMat.SetFloat(PassState.CullProperty, (float)CullMode.Off);
    }

    /// <param name="faceMatrices">Each maps the triangle (0,0,0), (1,0,0), (0,1,0) onto a piece of a face.</param>
    /// <param name="pxToWorld">The world size of a screen pixel near the selection.</param>
    public void Render(
        IReadOnlyList<Vector3>? selectedPoints,
        IReadOnlyList<(Vector3, Vector3)>? selectedEdges,
        IReadOnlyList<Matrix4x4>? faceMatrices,
        float pxToWorld,
        bool isPreview = false)
    {
        var color = isPreview ? PreviewColor : SelectedColor;
        (_pointMat.Color, _edgeMat.Color, _faceMat.Color) = (color, color, color.WithAlpha(FaceFillAlpha));

        _points.Clear();
        _edges.Clear();
        _faces.Clear();
        if (selectedPoints?.Count > MarkerInstanceBudget)
            foreach (var point in selectedPoints) _lines.AddCross(point, CrossArmPx * pxToWorld);
        else
            for (int i = 0; i < selectedPoints?.Count; i++)
                _points.Add(MarkerMatrix.At(selectedPoints[i], VertexDiameterPx * pxToWorld));
        if (selectedEdges?.Count > MarkerInstanceBudget)
            foreach (var (a, b) in selectedEdges) _lines.AddSegment(a, b);
        else
            for (int i = 0; i < selectedEdges?.Count; i++) AddEdge(selectedEdges[i], EdgeThicknessPx * pxToWorld);
        if (faceMatrices?.Count > MarkerInstanceBudget)
            FillFaceSheet(faceMatrices);
        else
        {
            _faceSheet.Clear();
            if (faceMatrices != null) _faces.AddRange(faceMatrices);
        }
        _lines.Fill();
        _points.ReleaseExcess();
        _edges.ReleaseExcess();
        _faces.ReleaseExcess();
        RenderAgain();
    }

    /// <summary>Draws for this frame what was last rendered, without placing it anew.</summary>
    public void RenderAgain()
    {
        _graphics.DrawInstanced(WithinBudget(_pointMesh, _points.Count), _pointMat, CollectionsMarshal.AsSpan(_points));
        _graphics.DrawInstanced(WithinBudget(_edgeMesh, _edges.Count), _edgeMat, CollectionsMarshal.AsSpan(_edges));
        _graphics.DrawInstanced(_faceMesh, _faceMat, CollectionsMarshal.AsSpan(_faces));
        if (_faceSheet.Indices.Length > 0)
            _graphics.DrawMesh(_faceSheet, _faceMat, Matrix4x4.Identity);
        if (!_lines.IsEmpty)
            _graphics.DrawMesh(_lines.Mesh, _edgeMat, Matrix4x4.Identity);
    }

    public void Dispose()
    {
        _pointMesh.Dispose();
        _edgeMesh.Dispose();
        _coarseMesh.Dispose();
        _lines.Dispose();
        _faceSheet.Dispose();
        _faceMesh.Dispose();
    }

    private void FillFaceSheet(IReadOnlyList<Matrix4x4> pieces)
    {
        var corners = new Vector3[3 * pieces.Count];
        for (int i = 0; i < pieces.Count; i++)
        {
            var piece = pieces[i];
            corners[3 * i] = piece.Translation;
            corners[3 * i + 1] = Vector3.Transform(Vector3.UnitX, piece);
            corners[3 * i + 2] = Vector3.Transform(Vector3.UnitY, piece);
        }
        _faceSheet.Positions = corners;
        _faceSheet.Indices = [.. Enumerable.Range(0, corners.Length)];
    }

    private RenderMesh WithinBudget(RenderMesh round, int markers) =>
        (long)markers * round.TriangleCount <= MarkerTriangleBudget ? round : _coarseMesh;

    private void AddEdge((Vector3 A, Vector3 B) edge, float thickness)
    {
        float length = Vector3.Distance(edge.A, edge.B);
        if (length >= MarkerMatrix.MinLength)
            _edges.Add(MarkerMatrix.Along((edge.A + edge.B) / 2f, (edge.B - edge.A) / length, thickness, length));
    }
}
