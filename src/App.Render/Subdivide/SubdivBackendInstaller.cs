/*
 * Switches the shared SubdivCache.Backend between the parallel SubdivJobBridge and plain
 * CatmullClark; the later call wins.
 */
using Velk.Core.Mesh;
using Velk.Core.Mesh.Subdivide;

namespace Velk.App.Render;

/// <summary>Chooses what every <see cref="SubdivCache"/> subdivides with.</summary>
public static class SubdivBackendInstaller
{
    private static readonly Func<EditablePoly, int, SubdivMesh?> JobBackend = SubdivJobBridge.Subdivide;

    /// <summary>
    /// Delegates compare by method and target, so InstallManaged turns this false.
    /// </summary>
    public static bool JobBackendInstalled => SubdivCache.Backend == JobBackend;

    public static void Install() => SubdivCache.Backend = JobBackend;

    public static void InstallManaged() => SubdivCache.Backend = CatmullClark.Subdivide;
}
