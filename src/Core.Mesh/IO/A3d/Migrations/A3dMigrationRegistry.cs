/*
 * Brings a manifest up to the current schema version one step at a time. The steps sit in one
 * static table keyed by the version they start from, which Register adds to and Clear rebuilds.
 * MigrateToCurrent looks up a step for each version in turn and passes its result to the next.
 */
namespace Velk.Core.Mesh.IO;

/// <summary>The chain of single-version steps that brings an older manifest up to date.</summary>
public static class A3dMigrationRegistry
{
    private static Dictionary<int, IA3dMigrator> Migrators { get; set; } = CreateBuiltIns();

    public static void Register(IA3dMigrator migrator)
    {
        ArgumentNullException.ThrowIfNull(migrator);
        // A taken key is refused, so a registered step cannot replace a built-in one.
        if (!Migrators.TryAdd(migrator.FromVersion, migrator))
            throw new ArgumentException($"A3D-ARCH-MIGRATOR-DUP fromVersion={migrator.FromVersion} 已注册");
    }

    /// <summary>Returns to the built-in steps.</summary>
    public static void Clear() => Migrators = CreateBuiltIns();

    /// <exception cref="A3dVersionNewerException"/>
    /// <exception cref="A3dMigrationException"/>
    public static ArchiveScene MigrateToCurrent(ArchiveScene scene, int fromVersion)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (fromVersion > A3dArchiveFormat.SchemaVersion)
            throw new A3dVersionNewerException(fromVersion, A3dArchiveFormat.SchemaVersion);
        // A manifest already at the current version skips the loop and comes back as it is.
        for (int version = fromVersion; version < A3dArchiveFormat.SchemaVersion; version++)
        {
            // A missing step and a step that returns null both end here, naming the version that
            // could not be left.
            scene = Migrators.GetValueOrDefault(version)?.Migrate(scene) ?? throw new A3dMigrationException(version);
            scene.SchemaVersion = version + 1;
        }

        return scene;
    }

    private static Dictionary<int, IA3dMigrator> CreateBuiltIns()
    {
        IA3dMigrator[] steps =
        [
            new A3dMigrator_v1_to_v2(), new A3dMigrator_v2_to_v3(), new A3dMigrator_v3_to_v4(),
            new A3dMigrator_v4_to_v5(), new A3dMigrator_v5_to_v6(), new A3dMigrator_v6_to_v7(),
            new A3dMigrator_v7_to_v8(), new A3dMigrator_v8_to_v9(), new A3dMigrator_v9_to_v10(),
        ];
        return steps.ToDictionary(step => step.FromVersion);
    }
}
