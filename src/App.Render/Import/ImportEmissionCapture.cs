using Velk.Core.Mesh.IO;
using Velk.Platform.Gltf;

namespace Velk.App.Render;

public static class ImportEmissionCapture
{
    /// <summary>The material's emission factor and map; null when it has no map and does not glow.</summary>
    public static ArchiveEmission? Capture(GltfMaterial? material, bool hasUv, Vector2 scale, Vector2 offset) =>
        ImportTextureWork.Once(
            work => (Emission: Plan(material, hasUv, scale, offset, work, out PlannedPng? texture), Texture: texture),
            (planned, work) => Finish(planned.Emission, planned.Texture, work));

    /// <summary>As <see cref="Capture"/>, without its map, which <paramref name="work"/> makes when it runs.</summary>
    public static ArchiveEmission? Plan(
        GltfMaterial? material, bool hasUv, Vector2 scale, Vector2 offset, ImportTextureWork work, out PlannedPng? texture)
    {
        texture = null;
        if (material is null || (material.EmissiveTexture is null && material.EmissiveFactor == Vector3.Zero))
            return null;
        Vector3 factor = material.EmissiveFactor;
        var emission = new ArchiveEmission { Factor = [factor.X, factor.Y, factor.Z] };
        emission.Validate();
        if (material.EmissiveTexture is { } use)
            texture = ImportPbrCapture.ResolveTexture(use, hasUv, scale, offset, "发光贴图超过尺寸/像素预算", PixelRecipe.Copy, work);
        return emission;
    }

    /// <summary>The planned emission with its map, once the work has run.</summary>
    public static ArchiveEmission? Finish(ArchiveEmission? emission, PlannedPng? texture, ImportTextureWork work)
    {
        if (emission is not null && texture is not null)
            emission.Texture = ImportTextureWork.Archive(texture);
        return emission;
    }
}
