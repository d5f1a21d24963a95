using Silk.NET.OpenGL;
using Velk.Core.Mesh;

namespace Velk.Platform.Graphics;

public enum MeshTopology : byte { Triangles, Lines }

/// <summary>
/// Geometry to draw. The mesh keeps the arrays it is given and sends them to the GPU when first drawn, so it can be built with no
/// host running. After changing an array in place, assign it again. A channel is empty or has one entry for each position.
/// </summary>
public sealed class RenderMesh(string name = "") : IDisposable
{
    private const int MaxShortIndexedVertices = ushort.MaxValue;

    // In the order of their attribute locations in the shaders.
    private readonly MeshStream _positions = new(), _normals = new(), _uvs = new(), _uvs1 = new(), _colors = new();
    private readonly MeshStream _indices = new();
    private GraphicsDevice? _device;
    private Bounds? _bounds;
    private bool _indicesChecked;

    public string Name { get; set; } = name;

    public Vector3[] Positions
    {
        get;
        set
        {
            if (value.Length != field.Length) InvalidateIndices();
            field = value;
            _bounds = null;
            Invalidate(_positions);
        }
    } = [];

    public Vector3[] Normals { get; set { field = value; Invalidate(_normals); } } = [];
    public Vector2[] Uvs { get; set { field = value; Invalidate(_uvs); } } = [];

    /// <summary>A second, three-component channel whose meaning is up to the shader.</summary>
    public Vector3[] Uvs1 { get; set { field = value; Invalidate(_uvs1); } } = [];

    public Color[] Colors { get; set { field = value; Invalidate(_colors); } } = [];
    public int[] Indices { get; set { field = value; InvalidateIndices(); } } = [];
    public MeshTopology Topology { get; set { field = value; Version = 0; } }

    /// <summary>The box around the positions, unless one was set after them.</summary>
    public Bounds Bounds
    {
        get => _bounds ??= Bounds.Of(Positions);
        set => _bounds = value;
    }

    public int VertexCount => Positions.Length;
    public int TriangleCount => Topology == MeshTopology.Triangles ? Indices.Length / 3 : 0;
    public bool Uses32BitIndices => VertexCount > MaxShortIndexedVertices;
    public bool IsDisposed { get; private set; }

    /// <summary>Names the content that is on the GPU; 0 while some of it is not.</summary>
    internal long Version { get; private set; }

    public void Clear()
    {
        (Positions, Normals, Uvs, Uvs1, Colors, Indices) = ([], [], [], [], [], []);
        Topology = MeshTopology.Triangles;
    }

    /// <summary>Sends the first entries of every array ahead of drawing, to spread a large upload over frames.</summary>
    public void UploadUpTo(int count)
    {
        var device = _device ??= Host.Current.Graphics;
        _positions.Upload<Vector3>(device, Positions, count);
        _normals.Upload<Vector3>(device, Normals, count);
        _uvs.Upload<Vector2>(device, Uvs, count);
        _uvs1.Upload<Vector3>(device, Uvs1, count);
        _colors.Upload<Color>(device, Colors, count);
        if (Uses32BitIndices) _indices.Upload<int>(device, Indices, count);
        else _indices.UploadNarrowed(device, Indices, count);
    }

    public void Dispose()
    {
        Clear();
        IsDisposed = true;
        if (_device == null) return;
        foreach (var stream in (ReadOnlySpan<MeshStream>)[_positions, _normals, _uvs, _uvs1, _colors, _indices])
            stream.Release(_device);
    }

    /// <returns>Whether there is anything to draw.</returns>
    internal bool Prepare(GraphicsDevice device)
    {
        if (IsDisposed || Indices.Length == 0) return false;
        if (Version != 0) return true;

        // A driver may read past its buffers instead of refusing a bad index.
        if (!_indicesChecked && Indices.AsSpan().ContainsAnyExceptInRange(0, Math.Max(0, VertexCount - 1)) || VertexCount == 0)
        {
            Log.Error($"[Graphics] Mesh '{Name}' has indices outside its {VertexCount} vertices and is not drawn");
            Indices = [];
            return false;
        }
        _indicesChecked = true;
        _device = device;
        UploadUpTo(int.MaxValue);
        Version = device.NextVersion();
        return true;
    }

    internal unsafe void Draw(GL gl, int instances)
    {
        _positions.BindAttribute(gl, 0, 3, true, default);
        _normals.BindAttribute(gl, 1, 3, Normals.Length == VertexCount, default);
        _uvs.BindAttribute(gl, 2, 2, Uvs.Length == VertexCount, default);
        _uvs1.BindAttribute(gl, 3, 3, Uvs1.Length == VertexCount, default);
        _colors.BindAttribute(gl, 4, 4, Colors.Length == VertexCount, Vector4.One);
        gl.BindBuffer(BufferTargetARB.ElementArrayBuffer, _indices.Handle);
        gl.DrawElementsInstanced(
            Topology == MeshTopology.Lines ? PrimitiveType.Lines : PrimitiveType.Triangles, (uint)Indices.Length,
            Uses32BitIndices ? DrawElementsType.UnsignedInt : DrawElementsType.UnsignedShort, null, (uint)instances);
    }

    private void InvalidateIndices()
    {
        _indicesChecked = false;
        Invalidate(_indices);
    }

    private void Invalidate(MeshStream stream)
    {
        stream.Invalidate();
        Version = 0;
    }
}
