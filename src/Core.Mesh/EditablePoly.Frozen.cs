using System.Runtime.InteropServices;

namespace Velk.Core.Mesh;

// Copies for readers on other threads, such as a save that is written while the user goes on editing.
public sealed partial class EditablePoly
{
    /// <summary>
    /// A copy that no one changes, for readers on any thread: <paramref name="earlier"/> when it still holds exactly what this
    /// mesh holds, else a new one. The comparison reads the arrays and allocates nothing, so that a snapshot of many meshes
    /// of which few have changed costs far less than copying them all, and it trusts no change counter.
    /// </summary>
    public FrozenCopy Freeze(FrozenCopy? earlier) => earlier is not null && earlier.Holds(this) ? earlier : new FrozenCopy(this);

    /// <summary>A copy of a mesh as it was, to be read and never changed.</summary>
    public sealed class FrozenCopy
    {
        private readonly Vector3[] _sourceNormals;
        private readonly Vector2[] _sourceUvs;
        private readonly ulong _sourceGeometryHash;
        private readonly bool _preserve;

        internal FrozenCopy(EditablePoly source)
        {
            Mesh = source.Clone();
            (_sourceNormals, _sourceUvs, _sourceGeometryHash, _preserve) =
                (source._sourceNormals, source._sourceUvs, source._sourceGeometryHash, source.PreserveSourceVertices);
        }

        /// <summary>The copy; reading it from several threads at once is safe, changing it is not allowed.</summary>
        public EditablePoly Mesh { get; }

        // The source attributes are replaced whole, never written into, so the same arrays and hash mean the same ones.
        internal bool Holds(EditablePoly source) =>
            !source._disposed && source.PreserveSourceVertices == _preserve
            && ReferenceEquals(source._sourceNormals, _sourceNormals) && ReferenceEquals(source._sourceUvs, _sourceUvs)
            && source._sourceGeometryHash == _sourceGeometryHash
            && Same(source.Positions, Mesh.Positions) && Same(source.Faces, Mesh.Faces)
            && Same(source.CornerVertices, Mesh.CornerVertices) && Same(source.CornerUvs, Mesh.CornerUvs);

        private static bool Same<T>(ReadOnlySpan<T> a, ReadOnlySpan<T> b) where T : unmanaged =>
            MemoryMarshal.AsBytes(a).SequenceEqual(MemoryMarshal.AsBytes(b));
    }
}
