using System.Runtime.InteropServices;
using Velk.Core.Mesh.UV;

namespace Velk.Core.Mesh;

// The per-vertex normals and UVs of an imported mesh, which serve rendering until its geometry is edited.
public sealed partial class EditablePoly
{
    private const ulong FnvOffsetBasis = 0xcbf29ce484222325;
    private const ulong FnvPrime = 0x100000001b3;

    private Vector3[] _sourceNormals = [];
    private Vector2[] _sourceUvs = [];
    private ulong _sourceGeometryHash;

    public bool PreserveSourceVertices { get; private set; }

    /// <summary>Empty once the geometry has changed. Hashes the whole mesh, so read it once and keep the span.</summary>
    public ReadOnlySpan<Vector3> SourceVertexNormals => TryGetSourceNormals(out var normals) ? normals : default;

    public ReadOnlySpan<Vector2> SourceVertexUvs => _sourceUvs;

    public void PreserveSourceAttributes(ReadOnlySpan<Vector3> normals, ReadOnlySpan<Vector2> uvs)
    {
        if ((!normals.IsEmpty && normals.Length != _vertexCount) || (!uvs.IsEmpty && uvs.Length != _vertexCount))
            throw new ArgumentException("源顶点属性数量与顶点数不匹配");
        PreserveSourceVertices = true;
        _sourceNormals = normals.ToArray();
        _sourceUvs = uvs.ToArray();
        _sourceGeometryHash = GeometryHash();
    }

    /// <summary>True while one render vertex for each mesh vertex shows the mesh as it is.</summary>
    public bool CanRenderSourceVertices() => TryGetSourceNormals(out _) && FacesFitSourceVertices();

    /// <summary>FNV-1a over the 32-bit words of counts, positions, loops and masks. UVs are left out.</summary>
    public ulong GeometryHash()
    {
        ulong hash = Mix(Mix(FnvOffsetBasis, _vertexCount), _faceCount);
        foreach (int word in MemoryMarshal.Cast<Vector3, int>(Positions))
            hash = Mix(hash, word);
        foreach (var face in Faces)
        {
            hash = Mix(Mix(hash, face.VertCount), (int)face.SmoothingGroups);
            foreach (int vertex in LoopOf(face))
                hash = Mix(hash, vertex);
        }
        return hash;

        static ulong Mix(ulong hash, int word) => (hash ^ (uint)word) * FnvPrime;
    }

    /// <summary>True while the geometry is as it was preserved; the normals may still be empty.</summary>
    internal bool TryGetSourceNormals(out ReadOnlySpan<Vector3> normals)
    {
        bool unchanged = PreserveSourceVertices && GeometryHash() == _sourceGeometryHash;
        normals = unchanged ? _sourceNormals : default;
        return unchanged;
    }

    internal bool FacesFitSourceVertices()
    {
        uint sharedGroups = uint.MaxValue;
        foreach (var face in Faces)
        {
            if (face.VertCount != 3)
                return false;
            sharedGroups &= face.SmoothingGroups;
        }
        // Normals computed per vertex cannot show a break between smoothing groups.
        if (_sourceNormals.Length == 0 && sharedGroups == 0)
            return false;

        bool hasUvs = _sourceUvs.Length == _vertexCount;
        for (int corner = 0; corner < _cornerCount; corner++)
        {
            if (_uvFaceCorner[corner] != (hasUvs ? _sourceUvs[_faceVertStream[corner]] : UvCoordinate.Missing))
                return false;
        }
        return true;
    }
}
