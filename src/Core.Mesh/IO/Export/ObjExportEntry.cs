/*
 * Describes one OBJ object; ObjWriter throws when its Poly is null.
 */
namespace Velk.Core.Mesh.IO;

public sealed class ObjExportEntry
{
    public string? Name { get; init; } = ObjWriter.DefaultName;

    public EditablePoly? Poly { get; init; }

    /// <summary>Baked into positions and normals.</summary>
    public Matrix4x4? Transform { get; init; }
}
