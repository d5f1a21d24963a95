using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using SharpGLTF.Schema2;

namespace Velk.Platform.Gltf;

/// <summary>
/// The geometry of a file being written: one buffer, and in it one view for each kind of data, shared by every mesh. The
/// library looks through every view it holds for an equal one before it makes another, so a view for each mesh would make
/// writing grow with the square of the meshes; and given several buffers, it copies the whole model twice to merge them.
/// </summary>
internal sealed class GeometryViews
{
    public const int Positions = 0;
    public const int Normals = 1;
    public const int Uvs = 2;
    public const int Indices = 3;

    // Bytes of one entry of each kind; vertex views that accessors share must give their stride.
    private static readonly int[] EntryBytes = [Unsafe.SizeOf<Vector3>(), Unsafe.SizeOf<Vector3>(), Unsafe.SizeOf<Vector2>(), sizeof(int)];

    private readonly byte[] _bytes;
    private readonly int[] _starts = new int[EntryBytes.Length];
    private readonly int[] _used = new int[EntryBytes.Length];
    private readonly BufferView?[] _views = new BufferView?[EntryBytes.Length];

    public GeometryViews(ModelRoot root, GltfPrimitive[] meshes)
    {
        int[] lengths =
        [
            LengthOf(Positions, meshes, mesh => mesh.Positions.Length), LengthOf(Normals, meshes, mesh => mesh.Normals.Length),
            LengthOf(Uvs, meshes, mesh => mesh.Uvs.Length), LengthOf(Indices, meshes, mesh => mesh.Indices.Length),
        ];
        _bytes = GC.AllocateUninitializedArray<byte>(checked(lengths.Sum()));
        for (int kind = 0, start = 0; kind < lengths.Length; start += lengths[kind], kind++)
        {
            _starts[kind] = start;
            if (lengths[kind] == 0)
                continue;
            var segment = new ArraySegment<byte>(_bytes, start, lengths[kind]);
            _views[kind] = kind == Indices
                ? root.UseBufferView(segment, target: BufferMode.ELEMENT_ARRAY_BUFFER)
                : root.UseBufferView(segment, EntryBytes[kind], BufferMode.ARRAY_BUFFER);
        }
    }

    /// <summary>Room for <paramref name="count"/> entries of a kind, with the view and the offset in it where they lie.</summary>
    public (BufferView View, int Offset) Take<T>(int kind, int count, out Span<T> content) where T : struct
    {
        int offset = _used[kind];
        _used[kind] += count * EntryBytes[kind];
        content = MemoryMarshal.Cast<byte, T>(_bytes.AsSpan(_starts[kind] + offset, count * EntryBytes[kind]));
        return (_views[kind]!, offset);
    }

    private static int LengthOf(int kind, GltfPrimitive[] meshes, Func<GltfPrimitive, int> count) =>
        checked(meshes.Sum(count) * EntryBytes[kind]);
}
