/*
 * Holds the migration steps from version 1 to version 10. Each concrete step passes its starting
 * version and a reset action to the base class, whose Migrate applies the action to the given
 * scene in place and returns that same instance. The version stamp is left to the caller.
 */
namespace Velk.Core.Mesh.IO;

/// <summary>
/// A step that resets the keys its next version introduced, so no manifest carries what its file could not hold.
/// </summary>
public abstract class A3dResetMigrator(int fromVersion, Action<ArchiveScene> reset) : IA3dMigrator
{
    public int FromVersion => fromVersion;

    public ArchiveScene Migrate(ArchiveScene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        reset(scene);
        return scene;
    }

    /// <summary>
    /// Turns a reset of one object into a reset of the whole scene; it runs when Migrate does, not
    /// on construction.
    /// </summary>
    protected static Action<ArchiveScene> Each(Action<ArchiveObject> reset) => scene => scene.Objects.ForEach(reset);
}

public sealed class A3dMigrator_v1_to_v2() : A3dResetMigrator(1, Each(obj => obj.Texture = null));

public sealed class A3dMigrator_v2_to_v3() : A3dResetMigrator(2, scene => scene.ReferenceImage = null);

public sealed class A3dMigrator_v3_to_v4() : A3dResetMigrator(3, Each(obj => obj.PbrTexture = null));

/// <summary>
/// The scale goes back to 1, not to the numeric default of 0.
/// </summary>
public sealed class A3dMigrator_v4_to_v5() : A3dResetMigrator(4, Each(obj => (obj.NormalTexture, obj.NormalScale) = (null, 1)));

public sealed class A3dMigrator_v5_to_v6() : A3dResetMigrator(5, Each(obj => obj.OcclusionTexture = null));

public sealed class A3dMigrator_v6_to_v7() : A3dResetMigrator(6, Each(obj => obj.Emission = null));

public sealed class A3dMigrator_v7_to_v8() : A3dResetMigrator(7, Each(obj => obj.Surface = null));

public sealed class A3dMigrator_v8_to_v9() : A3dResetMigrator(8, Each(obj => obj.BaseTexture = obj.StrokeTexture = null));

public sealed class A3dMigrator_v9_to_v10() : A3dResetMigrator(9, scene => scene.Animations.Clear());
