using System.Runtime.InteropServices;
using Velk.Core.Mesh;
using Velk.Platform;
using Velk.Platform.Graphics;

namespace Velk.App.Render;

/// <summary>Marks, for one frame, where vertices were before the edit in progress.</summary>
public sealed class GhostRenderer : IDisposable
{
    public static readonly Color GhostColor = new(0.90f, 0.28f, 0.30f, 0.30f);

    private const float WorldDiameter = 0.025f;

    private readonly GraphicsDevice _graphics = Host.Current.Graphics;
    private readonly RenderMesh _pointMesh = UnitMeshes.Sphere(10, 6);
    private readonly Material _ghostMat = HighlightMaterialFactory.Create();
    private readonly List<Matrix4x4> _batch = new(256);

    public GhostRenderer()
    {
        _ghostMat.SetBlended(true);
        _ghostMat.Color = GhostColor;
    }

    public void Render(IReadOnlyList<Vector3>? originalPositions, Matrix4x4? coordinateToWorld = null)
    {
        var toWorld = coordinateToWorld ?? Matrix4x4.Identity;
        _batch.Clear();
        for (int i = 0; i < originalPositions?.Count; i++)
            _batch.Add(MarkerMatrix.At(Vector3.Transform(originalPositions[i], toWorld), WorldDiameter));
        _batch.ReleaseExcess();
        _graphics.DrawInstanced(_pointMesh, _ghostMat, CollectionsMarshal.AsSpan(_batch));
    }

    /// <summary>For the end of an edit. The ghost is gone with the first frame that does not render it.</summary>
    public void Clear() => _batch.Clear();

    public void Dispose() => _pointMesh.Dispose();
}
