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
    private readonly MarkerLines _lines = new();
    private (IReadOnlyList<Vector3>? Positions, Matrix4x4 ToWorld) _lined;

    public GhostRenderer()
    {
        _ghostMat.SetBlended(true);
        _ghostMat.Color = GhostColor;
    }

    public void Render(IReadOnlyList<Vector3>? originalPositions, Matrix4x4? coordinateToWorld = null)
    {
        var toWorld = coordinateToWorld ?? Matrix4x4.Identity;
        _batch.Clear();
        if (originalPositions?.Count > SelectionHighlightRenderer.MarkerInstanceBudget)
        {
            DrawAsLines(originalPositions, toWorld);
            return;
        }
        for (int i = 0; i < originalPositions?.Count; i++)
            _batch.Add(MarkerMatrix.At(Vector3.Transform(originalPositions[i], toWorld), WorldDiameter));
        _batch.ReleaseExcess();
        _graphics.DrawInstanced(_pointMesh, _ghostMat, CollectionsMarshal.AsSpan(_batch));
    }

    // The originals stay put while an edit runs, so the lines are made once for it.
    private void DrawAsLines(IReadOnlyList<Vector3> originalPositions, Matrix4x4 toWorld)
    {
        if (!ReferenceEquals(_lined.Positions, originalPositions) || _lined.ToWorld != toWorld)
        {
            foreach (var position in originalPositions)
                _lines.AddCross(Vector3.Transform(position, toWorld), WorldDiameter / 2);
            _lines.Fill();
            _lined = (originalPositions, toWorld);
        }
        _graphics.DrawMesh(_lines.Mesh, _ghostMat, Matrix4x4.Identity);
    }

    /// <summary>For the end of an edit. The ghost is gone with the first frame that does not render it.</summary>
    public void Clear()
    {
        _batch.Clear();
        if (_lined.Positions is null)
            return;
        _lines.Fill();
        _lined = default;
    }

    public void Dispose()
    {
        _pointMesh.Dispose();
        _lines.Dispose();
    }
}
