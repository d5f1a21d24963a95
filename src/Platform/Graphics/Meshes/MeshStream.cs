/*
 * Copies an array to a GPU buffer from front to back, in one go or in steps with a growing limit.
 * The count of uploaded entries links the methods: uploads continue from it, and Invalidate resets
 * it so that the next upload starts over with new storage. The array must stay the same between
 * steps unless Invalidate is called.
 */
using System.Buffers;
using Silk.NET.OpenGL;

namespace Velk.Platform.Graphics;

/// <summary>The GPU buffer behind one array of a mesh, and how much of that array it holds.</summary>
internal sealed unsafe class MeshStream
{
    /// <summary>
    /// Binding here leaves the vertex array's index buffer alone.
    /// </summary>
    private const BufferTargetARB UploadTarget = BufferTargetARB.CopyWriteBuffer;

    private int _uploaded;

    public uint Handle { get; private set; }

    public void Invalidate() => _uploaded = 0;

    public void Upload<T>(GraphicsDevice device, ReadOnlySpan<T> values, int upTo) where T : unmanaged
    {
        if (values.IsEmpty) Release(device);
        int end = Math.Min(upTo, values.Length);
        // With 1000 values, limits of 300 and then 600 send entries 0 to 299 and then 300 to 599.
        if (end > _uploaded) Append(device, values[_uploaded..end], values.Length);
    }

    public void UploadNarrowed(GraphicsDevice device, ReadOnlySpan<int> values, int upTo)
    {
        int count = Math.Min(upTo, values.Length) - _uploaded;
        if (count <= 0) return;
        ushort[] narrow = ArrayPool<ushort>.Shared.Rent(count);
        // Values must lie within 0 to 65535; the cast would turn 65536 into 0.
        for (int i = 0; i < count; i++) narrow[i] = (ushort)values[_uploaded + i];
        Append<ushort>(device, narrow.AsSpan(0, count), values.Length);
        ArrayPool<ushort>.Shared.Return(narrow);
    }

    public void BindAttribute(GL gl, uint location, int floats, bool present, Vector4 fallback)
    {
        if (!present)
        {
            gl.DisableVertexAttribArray(location);
            gl.VertexAttrib4(location, fallback.X, fallback.Y, fallback.Z, fallback.W);
            return;
        }
        // The pointer call records the buffer bound at that moment, so binding comes first.
        gl.BindBuffer(BufferTargetARB.ArrayBuffer, Handle);
        gl.EnableVertexAttribArray(location);
        gl.VertexAttribPointer(location, floats, VertexAttribPointerType.Float, false, 0, null);
    }

    public void Release(GraphicsDevice device)
    {
        if (device.Untrack(Handle)) device.Gl.DeleteBuffer(Handle);
        Handle = 0;
        _uploaded = 0;
    }

    private void Append<T>(GraphicsDevice device, ReadOnlySpan<T> slice, int total) where T : unmanaged
    {
        var gl = device.Gl;
        if (Handle == 0) Handle = device.Track(gl.GenBuffer());
        gl.BindBuffer(UploadTarget, Handle);
        // The first slice reserves room for the whole array.
        if (_uploaded == 0) gl.BufferData(UploadTarget, (nuint)total * (nuint)sizeof(T), null, BufferUsageARB.StaticDraw);
        gl.BufferSubData(UploadTarget, (nint)_uploaded * sizeof(T), slice);
        _uploaded += slice.Length;
    }
}
