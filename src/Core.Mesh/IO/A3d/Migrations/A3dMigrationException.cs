namespace Velk.Core.Mesh.IO;

/// <summary>The chain of migrations stopped at <see cref="FromVersion"/>.</summary>
public sealed class A3dMigrationException(int fromVersion) : Exception(
    $"A3D-ARCH-MIGRATION-FAILED schemaVersion={fromVersion} → {A3dArchiveFormat.SchemaVersion} 迁移失败（缺迁移器或迁移器内部错误）")
{
    public int FromVersion { get; } = fromVersion;
}
