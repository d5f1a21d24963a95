namespace Velk.Core.Mesh.IO;

/// <summary>A project as read from a file: <c>Polys[i]</c> is the mesh of <c>Manifest.Objects[i]</c>.</summary>
public sealed class A3dArchive
{
    public required ArchiveScene Manifest { get; set; }
    public required IReadOnlyList<EditablePoly> Polys { get; set; }
}
