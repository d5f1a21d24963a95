using Velk.Core.Mesh;
using Velk.Core.Mesh.Topology;
using Velk.Platform;
using Velk.Platform.Graphics;

namespace Velk.App.Render;

/// <summary>
/// Shows the result of a topology operation before it is applied: its changed edges, and either its new faces as a translucent
/// surface or the whole shaded candidate in place of the object. The geometry goes to the GPU in slices, so no frame stalls.
/// </summary>
public sealed class TopologyOutlinePreview : IDisposable
{
    private const int VerticesPerUpload = 8192;
    private const int MaxOutlineVertices = 2 * TopologyOutlineData.MaxEdges;
    private const int MaxSurfaceVertices = 3 * TopologySurfaceData.MaxTriangles;

    private readonly RenderMesh _mesh = new("TopologyOutlinePreview");
    private readonly RenderMesh _surfaceMesh = new("TopologySurfacePreview");
    private readonly Material _material;
    private readonly Material _surfaceMaterial;
    private (MeshRenderer Source, Material Material)? _shaded;
    private bool? _sourceWasSuppressed;

    // Counts through the outline's vertices and on through the surface's.
    private int _uploaded;

    /// <exception cref="InvalidOperationException">The shader is missing.</exception>
    public TopologyOutlinePreview()
    {
        var shader = Shader.Find("TopologyPreview") ?? throw new InvalidOperationException("轮廓预览显示资源缺失");
        _material = new Material(shader) { RenderQueue = RenderQueues.Transparent + 5 };
        _surfaceMaterial = new Material(shader) { RenderQueue = RenderQueues.Transparent + 4 };
        _surfaceMaterial.SetColor("_PreviewColor", new Color(1f, 0.67f, 0.16f, 0.18f));
    }

    public bool UploadPending => _uploaded < VertexCount;

    private int VertexCount => _mesh.VertexCount + _surfaceMesh.VertexCount;

    /// <param name="source">The object's renderer, which a shaded surface stands in for.</param>
    /// <param name="previewMaterial">What a shaded surface is drawn with.</param>
    /// <exception cref="ArgumentException">The data is invalid; the old preview is gone all the same.</exception>
    public void SetGeometry(
        TopologyOutlineData? data, TopologySurfaceData? surface = null, MeshRenderer? source = null,
        Material? previewMaterial = null)
    {
        Clear();
        if (data == null || !IsValid(data, 2, MaxOutlineVertices)) throw new ArgumentException("轮廓显示数据无效");
        if (surface != null && !IsValid(surface, 3, MaxSurfaceVertices)) throw new ArgumentException("候选面显示数据无效");
        if (surface is { Shaded: true })
        {
            int count = surface.Positions.Length;
            if (source == null || previewMaterial == null || surface.Normals.Length != count || surface.Uvs.Length != count)
                throw new ArgumentException("候选贴图材质或表面属性无效");
            _shaded = (source, previewMaterial);
            (_surfaceMesh.Normals, _surfaceMesh.Uvs) = (surface.Normals, surface.Uvs);
        }
        Fill(_mesh, data, MeshTopology.Lines);
        if (surface != null) Fill(_surfaceMesh, surface, MeshTopology.Triangles);
    }

    /// <summary>Sends the next slice; call it once a frame while <see cref="UploadPending"/>.</summary>
    public void AdvanceUpload()
    {
        _uploaded = Math.Min(_uploaded + VerticesPerUpload, VertexCount);
        _mesh.UploadUpTo(_uploaded);
        _surfaceMesh.UploadUpTo(_uploaded - _mesh.VertexCount);
    }

    /// <summary>Draws the preview for this frame once it is all uploaded.</summary>
    public void Render(Camera? camera, Matrix4x4 matrix)
    {
        if (camera == null || UploadPending || VertexCount == 0) return;
        var graphics = camera.Host.Graphics;
        if (_shaded is var (source, material))
        {
            if (source.IsDestroyed || material.IsDisposed)
            {
                Clear();
                return;
            }
            _sourceWasSuppressed ??= source.ForcedOff;
            source.ForcedOff = true;
            graphics.DrawMesh(_surfaceMesh, material, matrix, source.Layer, camera);
        }
        else if (_surfaceMesh.VertexCount > 0)
        {
            graphics.DrawMesh(_surfaceMesh, _surfaceMaterial, matrix, camera: camera);
        }
        graphics.DrawMesh(_mesh, _material, matrix, camera: camera);
    }

    /// <summary>Drops the preview and shows the object itself again.</summary>
    public void Clear()
    {
        if (_shaded is var (source, _) && _sourceWasSuppressed is { } wasOff) source.ForcedOff = wasOff;
        (_shaded, _sourceWasSuppressed, _uploaded) = (null, null, 0);
        _mesh.Clear();
        _surfaceMesh.Clear();
    }

    public void Dispose()
    {
        Clear();
        _mesh.Dispose();
        _surfaceMesh.Dispose();
    }

    private static bool IsValid(TopologyPreviewData data, int verticesPerPiece, int maxVertices) =>
        data.Positions.Length % verticesPerPiece == 0 && data.Positions.Length <= maxVertices
            && data.Positions.Length == data.Indices.Length;

    private static void Fill(RenderMesh mesh, TopologyPreviewData data, MeshTopology topology)
    {
        (mesh.Positions, mesh.Indices, mesh.Topology) = (data.Positions, data.Indices, topology);
        mesh.Bounds = Bounds.FromCenterSize(data.BoundsCenter, data.BoundsSize);
    }
}
