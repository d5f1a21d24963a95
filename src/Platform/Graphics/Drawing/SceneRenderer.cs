/*
 * Render describes the camera and its light, gathers and sorts what it sees, and hashes the lot;
 * if the hash and the picture's version match the last draw, it stops there. Otherwise it draws
 * into the camera's multisample buffer and resolves that into the picture. Gather refills the
 * shared lists _items and _matrices on each call, and FingerprintOf and DrawItems read them, so it
 * must run first.
 */
using System.Runtime.InteropServices;
using Silk.NET.OpenGL;
using Velk.Core.Mesh;

namespace Velk.Platform.Graphics;

/// <summary>Gathers, orders and draws what a camera sees.</summary>
internal sealed unsafe class SceneRenderer
{
    private const uint ModelMatrixLocation = 5;
    private const uint MatrixRows = 4;

    private readonly GraphicsDevice _device;
    private readonly uint _vertexArray;
    private readonly uint _instanceBuffer;
    private readonly uint _cameraBuffer;
    private readonly List<Item> _items = [];
    private readonly List<Matrix4x4> _matrices = [];

    private readonly record struct Item(RenderMesh Mesh, Material Material, int First, int Count, float Distance)
        : IComparable<Item>
    {
        /// <summary>
        /// Lower queues come first, then greater distances, because Distance is swapped between the
        /// two sides: 9 draws before 4. The sort is not stable, so First keeps ties in gathering
        /// order.
        /// </summary>
        public int CompareTo(Item other) =>
            (Material.RenderQueue, other.Distance, First).CompareTo((other.Material.RenderQueue, Distance, other.First));
    }

    public SceneRenderer(GraphicsDevice device)
    {
        _device = device;
        var gl = device.Gl;
        (_vertexArray, _instanceBuffer, _cameraBuffer) = (gl.GenVertexArray(), gl.GenBuffer(), gl.GenBuffer());
        gl.BindVertexArray(_vertexArray);
        // A matrix attribute fills four consecutive locations, here 5 to 8; divisor 1 advances
        // them per instance instead of per vertex.
        for (uint row = 0; row < MatrixRows; row++)
        {
            gl.EnableVertexAttribArray(ModelMatrixLocation + row);
            gl.VertexAttribDivisor(ModelMatrixLocation + row, 1);
        }
    }

    /// <summary>Brings <paramref name="picture"/> up to date with the camera's view.</summary>
    public void Render(Camera camera, RenderTarget picture)
    {
        var block = Describe(camera);
        Gather(camera, block.Eye.AsVector3());
        var drawn = (FingerprintOf(camera, block), picture.Version);
        if (drawn == camera.LastDrawn) return;

        var samples = camera.SamplesFor(picture);
        samples.BeginDrawing(camera.BackgroundColor);
        DrawItems(block);
        samples.ResolveInto(picture);
        // The version is read again after the resolve, so a change made by this draw does not
        // force another. An exception earlier leaves LastDrawn alone, and the next call tries
        // again.
        camera.LastDrawn = drawn with { Version = picture.Version };
    }

    private CameraBlock Describe(Camera camera)
    {
        var (light, intensity) = (Vector4.Zero, 0f);
        foreach (var candidate in _device.Lights)
        {
            // If several lights serve the camera, the last in the list wins.
            if (candidate.Serves(camera))
                (light, intensity) = (new Vector4(candidate.Node.Position, candidate.Range), candidate.Intensity);
        }
        return new CameraBlock(
            camera.ViewMatrix, camera.ProjectionMatrix, new Vector4(camera.Position, camera.PixelSizeAtDepth(1f)),
            light, new Vector4(camera.PixelRect.Size, intensity, 0f));
    }

    private void Gather(Camera camera, Vector3 eye)
    {
        _items.Clear();
        _matrices.Clear();
        foreach (var renderer in _device.Renderers)
        {
            if (!renderer.ForcedOff && camera.Sees(renderer.Layer) && renderer is { Mesh: { } mesh, Material: { } material })
                Add(mesh, material, [renderer.Node.LocalToWorld], eye);
        }
        foreach (var draw in _device.QueuedDraws)
        {
            if ((draw.Camera ?? camera) == camera && camera.Sees(draw.Layer))
                Add(draw.Mesh, draw.Material, _device.MatricesOf(draw), eye);
        }
        CollectionsMarshal.AsSpan(_items).Sort();
        _items.ReleaseExcess();
        _matrices.ReleaseExcess();
    }

    private void Add(RenderMesh mesh, Material material, ReadOnlySpan<Matrix4x4> matrices, Vector3 eye)
    {
        if (material.IsDisposed || material.Shader == null || !mesh.Prepare(_device)) return;
        // Only queues past the opaque ones are sorted by depth. A batch is placed by its first
        // matrix, so the span must not be empty.
        float distance = material.RenderQueue > RenderQueues.LastOpaque
            ? Vector3.DistanceSquared(eye, Vector3.Transform(mesh.Bounds.Center, matrices[0]))
            : 0f;
        _items.Add(new Item(mesh, material, _matrices.Count, matrices.Length, distance));
        _matrices.AddRange(matrices);
    }

    private ulong FingerprintOf(Camera camera, in CameraBlock block)
    {
        Fingerprint fingerprint = default;
        fingerprint.Add(block);
        fingerprint.Add(camera.BackgroundColor);
        fingerprint.AddRange<Matrix4x4>(CollectionsMarshal.AsSpan(_matrices));
        foreach (var item in _items)
        {
            fingerprint.Add(item.Mesh.Version);
            // Count needs no hashing: runs lie end to end in _matrices, so with three matrices,
            // starts 0 and 2 imply counts 2 and 1.
            fingerprint.Add(item.First);
            item.Material.AddTo(ref fingerprint);
        }
        return fingerprint.Value;
    }

    /// <summary>
    /// The block is passed by value so that its address can be taken without pinning.
    /// </summary>
    private void DrawItems(CameraBlock block)
    {
        var gl = _device.Gl;
        gl.BindBufferBase(BufferTargetARB.UniformBuffer, Shader.CameraBlockBinding, _cameraBuffer);
        gl.BufferData(BufferTargetARB.UniformBuffer, (nuint)sizeof(CameraBlock), &block, BufferUsageARB.StreamDraw);
        gl.BindVertexArray(_vertexArray);
        gl.BindBuffer(BufferTargetARB.ArrayBuffer, _instanceBuffer);
        gl.BufferData<Matrix4x4>(BufferTargetARB.ArrayBuffer, CollectionsMarshal.AsSpan(_matrices), BufferUsageARB.StreamDraw);
        foreach (var item in _items) Draw(gl, item);
    }

    private void Draw(GL gl, in Item item)
    {
        // VertexAttribPointer records the buffer bound at that moment, and drawing the previous
        // item may have bound another.
        gl.BindBuffer(BufferTargetARB.ArrayBuffer, _instanceBuffer);
        for (uint row = 0; row < MatrixRows; row++)
        {
            // The run is chosen by byte offset: First 10, row 2 gives 10 * 64 + 2 * 16 = 672.
            long offset = (long)item.First * sizeof(Matrix4x4) + row * sizeof(Vector4);
            gl.VertexAttribPointer(ModelMatrixLocation + row, 4, VertexAttribPointerType.Float, false, (uint)sizeof(Matrix4x4),
                (void*)offset);
        }

        // A negative determinant flips the triangles' winding, which the state must allow for; the
        // first matrix decides for the whole run.
        bool mirrored = _matrices[item.First].GetDeterminant() < 0f;
        // The first pass takes its state from the material, later ones from their own shader.
        for (var pass = item.Material.Shader; pass != null; pass = pass.NextPass)
        {
            (pass == item.Material.Shader ? item.Material.State : pass.State).Apply(gl, mirrored);
            pass.Use(_device, item.Material);
            item.Mesh.Draw(gl, item.Count);
        }
    }
}
