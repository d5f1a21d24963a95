using Velk.Core.Mesh;
using Velk.Core.Mesh.IO;
using Velk.Core.Mesh.Subdivide;
using Velk.Core.Mesh.Topology;
using Velk.Core.Mesh.UV;

namespace Velk.App.Scene;

/// <summary>One model of the scene. Consumers notice changes by comparing its version counters with the last they saw.</summary>
public sealed partial class SceneObject
{
    private const int BytesPerSeam = 48;

    public bool IsVisible = true;

    private SubdivCache? _subdivCache;

    public SceneObject() : this(Guid.NewGuid())
    {
    }

    internal SceneObject(Guid guid) => Guid = guid != Guid.Empty ? guid : throw new ArgumentException("对象ID为空");

    public Guid Guid { get; }
    public string Name { get; set; } = ArchiveObject.DefaultName;

    /// <summary>The control mesh.</summary>
    public EditablePoly? Poly { get; set; }

    /// <summary>Set while the mesh is still what these parameters generate.</summary>
    public PrimitiveParams? Primitive { get; set; }

    public int CachedTriangleCount { get; set; }
    public int RenderVersion { get; set; }
    public int UvVersion { get; private set; }

    /// <summary>Created on first use; null while there is no mesh.</summary>
    public SubdivCache? Subdiv => _subdivCache ??= Poly is null ? null : new SubdivCache(Poly, SubdivSettings.Off);

    public UvSeamSet Seams => SeamsOrNull ??= new UvSeamSet();
    public UvSeamSet? SeamsOrNull { get; private set; }
    public bool HasSeams => SeamsOrNull is { Count: > 0 };

    public long EstimatedRetainedBytes =>
        512 + 2L * (Name?.Length ?? 0) + (Poly?.EstimatedStorageBytes ?? 0) + (Paint?.EstimatedEncodedBytes ?? 0)
        + (long)BytesPerSeam * (SeamsOrNull?.Count ?? 0);

    internal SubdivSettings SubdivSettings => _subdivCache?.Settings ?? SubdivSettings.Off;

    public void MarkRenderDirty() => RenderVersion++;

    public void MarkUvDirty() => UvVersion++;

    public override string ToString() => $"{Name}({Guid.ToString("N")[..8]})";

    /// <summary>A new object with another mesh that stands where this one does and looks like it.</summary>
    internal SceneObject CreateSibling(string name, EditablePoly? poly)
    {
        var sibling = new SceneObject { Name = name, Poly = poly, IsVisible = IsVisible };
        sibling.SetTransform(PositionVector, RotEulerVector, ScaleVector);
        sibling.CopyPaintFrom(this);
        if (SubdivSettings.Enabled)
            sibling.Subdiv?.SetSettings(SubdivSettings);
        return sibling;
    }
}
