/*
 * Validates one manifest object in two views: the typed object gives the values, and the raw JSON
 * node shows whether a key was written at all. Run calls the checks in turn, and the first one
 * that fails ends the read with an exception. Optional parts that are null pass; those present
 * need all their listed keys, a schema version that knows them and, for material channels, a
 * colour texture. Only the manifest's claims are judged here; ReadTexture later compares them with
 * the image bytes.
 */
using System.Text.Json.Nodes;
using Velk.Core.Mesh.Topology;

namespace Velk.Core.Mesh.IO;

public static partial class A3dArchiveReader
{
    /// <summary>
    /// Checks one object of the manifest against its JSON and the file's version, and fills in what may be left out.
    /// </summary>
    private sealed class ObjectValidator(ArchiveObject obj, JsonNode token, int index, int version)
    {
        /// <summary>
        /// Lowest schema version in which each part is accepted, bound included: a v6 object may
        /// carry occlusion but not emission, which starts at 7.
        /// </summary>
        private const int PbrSince = 4;
        private const int NormalSince = 5;
        private const int OcclusionSince = 6;
        private const int EmissionSince = 7;
        private const int SurfaceSince = 8;
        private const int LayersSince = 9;

        /// <summary>
        /// Each key must be present whatever the primitive's kind.
        /// </summary>
        private static readonly string[] PrimitiveFields = ["kind", "size", "radius", "radiusTop", "height", "segments", "rings"];
        private static readonly string[] SurfaceFields = ["alphaMode", "alphaCutoff", "doubleSided", "unlit"];

        /// <summary>
        /// A missing name or seam list is filled in rather than refused. When several things are
        /// wrong, the order of the calls decides which message is reported.
        /// </summary>
        public void Run()
        {
            if (string.IsNullOrEmpty(obj.Name))
                obj.Name = ArchiveObject.DefaultName;
            obj.Seams ??= A3dArchiveFormat.EmptySeams;
            CheckVec3(obj.Position, "position");
            CheckVec3(obj.RotEuler, "rotEuler");
            CheckVec3(obj.Scale, "scale");
            CheckPrimitive();
            ValidateTextureFields(obj.Texture, token["texture"]);
            CheckLayers();
            CheckMaterialTextures();
            CheckSurface();
            CheckEmission();
            Require(float.IsFinite(obj.NormalScale), "A3D-ARCH-NORMAL-SCALE 法线强度不是有限数");
        }

        /// <summary>
        /// A null vector is refused like one of the wrong length and reported as length 0.
        /// </summary>
        private void CheckVec3(float[]? vector, string key) =>
            Require(vector is { Length: 3 }, $"A3D-ARCH-VEC3 对象 {index}.{key} 长度 {vector?.Length ?? 0} ≠ 3");

        private void CheckPrimitive()
        {
            if (obj.Primitive is not { } primitive)
                return;
            // Looks at the JSON because a key left out could leave a default value in the typed
            // object, which the range check below might accept.
            if (FirstMissingKey(token["primitive"], PrimitiveFields) is { } key)
                throw new InvalidDataException($"A3D-ARCH-PRIM-FIELD 对象 {index}.primitive 缺字段 {key}");
            // Frustum is the upper bound, so a kind numbered above it is refused until this check
            // is changed.
            Require(
                primitive.Kind is >= 0 and <= (int)PrimitiveKind.Frustum,
                $"A3D-ARCH-PRIM-KIND 对象 {index}.primitive.kind={primitive.Kind} 越界");
            CheckVec3(primitive.Size, "primitive.size");
        }

        private void CheckLayers()
        {
            ValidateTextureFields(obj.BaseTexture, token["baseTexture"]);
            ValidateTextureFields(obj.StrokeTexture, token["strokeTexture"]);
            if (obj.BaseTexture is null && obj.StrokeTexture is null)
                return;
            // A v8 object with all three textures fails, and so does a v9 object with a base but
            // no strokes. The throw is written out because stroke and composite are assigned only
            // if the failing branch leaves the method.
            if (version < LayersSince || obj is not { BaseTexture: not null, StrokeTexture: { } stroke, Texture: { } composite })
                throw new InvalidDataException("A3D-ARCH-LAYERS 分层贴图需要v9、底图/笔触对及合成图");
            // Width and height must both match: strokes of 512×256 fail against a composite of
            // 256×512.
            Require((stroke.Width, stroke.Height) == (composite.Width, composite.Height), "A3D-ARCH-LAYERS 笔触与合成图尺寸不一致");
        }

        private void CheckMaterialTextures()
        {
            ValidateTextureFields(obj.PbrTexture, token["pbrTexture"]);
            RequireAllowed(obj.PbrTexture, PbrSince, $"A3D-ARCH-PBR-FIELD 对象 {index} PBR 通道需要 v4 版本及颜色贴图");
            ValidateTextureFields(obj.NormalTexture, token["normalTexture"]);
            ValidateTextureFields(obj.OcclusionTexture, token["occlusionTexture"]);
            RequireAllowed(obj.OcclusionTexture, OcclusionSince, "A3D-ARCH-AO-FIELD AO通道需要v6版本及颜色贴图");
            RequireAllowed(obj.NormalTexture, NormalSince, $"A3D-ARCH-NORMAL-FIELD 对象 {index} 法线通道需要v5版本及颜色贴图");
        }

        private void CheckSurface()
        {
            if (obj.Surface is not { } surface)
                return;
            // An absent key is refused here, before the values themselves are validated.
            Require(FirstMissingKey(token["surface"], SurfaceFields) is null, "材质表面策略字段不齐");
            surface.Validate();
            RequireAllowed(surface, SurfaceSince, "材质表面策略需要v8版本及颜色贴图");
        }

        private void CheckEmission()
        {
            if (obj.Emission is not { } emission)
                return;
            // Emission was found in the typed object, so its JSON node is taken to exist.
            var fields = token["emission"]!;
            Require(fields["factor"] is JsonArray, "发光组缺少线性RGB因子");
            emission.Validate();
            RequireAllowed(emission, EmissionSince, "发光通道需要v7版本及颜色贴图");
            // The emission texture is optional: null returns at once, leaving the factor alone to
            // describe the glow.
            ValidateTextureFields(emission.Texture, fields["texture"]);
        }

        /// <summary>
        /// An absent channel passes in any version. A PBR texture fails at version 3, and at
        /// version 4 passes only if the object also has a colour texture.
        /// </summary>
        private void RequireAllowed(object? channel, int sinceVersion, string message) =>
            Require(channel is null || (version >= sinceVersion && obj.Texture is not null), message);

        /// <summary>
        /// Checks the record alone, for whichever channel it is passed; a null texture needs no
        /// fields.
        /// </summary>
        private void ValidateTextureFields(ArchiveTexture? texture, JsonNode? fields)
        {
            if (texture is null)
                return;
            string where = $"A3D-ARCH-TEX-FIELD 对象 {index}.texture";
            if (FirstMissingKey(fields, TextureFields) is { } key)
                throw new InvalidDataException($"{where} 缺字段 {key}");
            Require(
                A3dTextureFormat.IsPngFormat(texture.Format),
                $"{where}.format={texture.Format ?? "(null)"} 不受支持（当前唯一值 {A3dTextureFormat.Png}）");
            Require(
                A3dTextureFormat.IsDimensionInRange(texture.Width) && A3dTextureFormat.IsDimensionInRange(texture.Height),
                $"{where} 尺寸 {texture.Width}×{texture.Height} 越界（允许 1..{A3dTextureFormat.MaxDimension}）");
            // Only presence is checked here, since the hash can be compared only once ReadTexture
            // has inflated the entry.
            Require(!string.IsNullOrEmpty(texture.Hash), $"{where}.hash 为空");
        }
    }
}
