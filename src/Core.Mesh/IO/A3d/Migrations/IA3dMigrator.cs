namespace Velk.Core.Mesh.IO;

/// <summary>Brings a manifest from <see cref="FromVersion"/> to the next version.</summary>
public interface IA3dMigrator
{
    int FromVersion { get; }

    /// <summary>Returns the migrated scene, or null when it cannot be migrated.</summary>
    ArchiveScene? Migrate(ArchiveScene scene);
}
